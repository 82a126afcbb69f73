using Brisvane.Engine.Hosting;

namespace Brisvane.Engine.Scene;

/// <summary>
/// A loaded scene: a name and an ordered list of root nodes. While a scene is being built its nodes
/// receive no callbacks; <see cref="SceneManager"/> brings it to life in one step, so every creation
/// and enable of a load happens before any first frame.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> roots = [];

    internal Scene(Game game, string name)
    {
        Game = game;
        Name = name;
    }

    public string Name { get; }

    public Game Game { get; }

    /// <summary>True once the scene runs; false while being built and after unloading.</summary>
    public bool IsLive { get; private set; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Adds a root node (detached nodes only) and returns it.</summary>
    public T Add<T>(T node)
        where T : Node
    {
        if (node.Parent is not null || node.Scene is not null)
        {
            throw new InvalidOperationException($"node '{node.Name}' already belongs to a tree");
        }

        AddRootInternal(node);
        node.SetSceneRecursive(this);
        node.RefreshActive();
        return node;
    }

    /// <summary>Creates a named root node.</summary>
    public Node CreateRoot(string name) => Add(new Node(name));

    /// <summary>Finds a node by path from the roots ("Canvas/PlayPage/content"); inactive nodes too.</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name == head && !root.IsDestroyed)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    internal void AddRootInternal(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal int RootIndex(Node node) => roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        roots.Remove(node);
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
    }

    internal void GoLive()
    {
        IsLive = true;
        foreach (var root in roots.ToArray())
        {
            root.RefreshActive();
        }
    }

    internal void Unload()
    {
        foreach (var root in roots.ToArray())
        {
            root.DestroyNow();
        }

        IsLive = false;
    }
}
