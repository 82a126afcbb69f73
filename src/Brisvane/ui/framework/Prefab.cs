using Brisvane.Engine.Scene;

namespace Brisvane.UI.Framework;

/// <summary>
/// A template of scene objects set in the scene: <see cref="Instantiate"/> makes a fresh copy under a
/// parent each time (the coin of a coin flight, the get-coins pop-up).
/// </summary>
/// <param name="name">The name of the copies.</param>
/// <param name="build">Builds one copy as a new child of the parent it is given and returns it.</param>
public sealed class Prefab(string name, Func<Node, Node> build)
{
    private readonly Func<Node, Node> build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>The name of the copies.</summary>
    public string Name { get; } = name;

    /// <summary>A new copy as a child of <paramref name="parent"/>.</summary>
    public Node Instantiate(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return build(parent);
    }
}
