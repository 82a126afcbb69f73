using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Scene;

/// <summary>
/// A scene object: a name, a place in the tree, an active flag, a 2D transform (position, rotation
/// around z in degrees counter-clockwise, scale) and a list of components.
/// Nodes built outside a scene are inert until attached to one; once part of a running scene, the
/// components receive their lifecycle callbacks (see <see cref="Component"/>).
/// </summary>
public class Node : ITweenTarget
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];

    // The first rect transform and canvas attached, kept because layout and drawing ask for them on every
    // node in every frame; a destroyed one still in the list falls back to the search.
    private UI.RectTransform? firstRect;
    private UI.Canvas? firstCanvas;
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private Matrix3x2 worldMatrix = Matrix3x2.Identity;
    private bool worldDirty = true;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this node belongs to, through its root; null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The engine the node runs in; null while detached.</summary>
    public Game? Game => Scene?.Game;

    /// <summary>The game this node runs in; throws when the node is not part of a running game.</summary>
    public Game RequireGame => Game ?? throw new InvalidOperationException($"node '{Name}' is not in a running scene");

    /// <summary>True once destroyed at the end of a frame; a destroyed node is never used again.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request until the node is destroyed at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The node's own active flag, whatever its ancestors are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, all ancestors active, and part of a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Index among the parent's children (or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex => Parent is not null ? Parent.children.IndexOf(this) : Scene?.RootIndex(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation around z in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>The local-to-world transform of points in the xy plane.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
                worldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
                worldDirty = false;
            }

            return worldMatrix;
        }
    }

    /// <summary>World position; z is the sum of local z values along the path.</summary>
    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            var local = Parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(local, value.Z - Parent.WorldZ);
        }
    }

    /// <summary>World rotation in degrees: the sum of local rotations along the path.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring rotation-induced skew.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    private float WorldZ => Parent is null ? localPosition.Z : Parent.WorldZ + localPosition.Z;

    /// <summary>Turns a point from this node's local space into world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Turns a world point into this node's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the node keeps its place, rotation and size on screen.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldScene = Scene;

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(this);
        }

        Parent = parent;
        var newScene = parent?.Scene ?? oldScene;
        if (parent is not null)
        {
            parent.children.Add(this);
        }
        else
        {
            newScene?.AddRootInternal(this);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            localRotation = parent is null ? worldRot : worldRot - parent.Rotation;
            MarkWorldDirty();
            Position = worldPos;
        }
        else
        {
            MarkWorldDirty();
        }

        SetSceneRecursive(newScene);
        RefreshActive();
    }

    /// <summary>Adds a child at the end of the child list (local values kept).</summary>
    public T AddChild<T>(T child)
        where T : Node
    {
        child.SetParent(this, worldPositionStays: false);
        return child;
    }

    /// <summary>Creates a named child node at the local origin.</summary>
    public Node CreateChild(string name) => AddChild(new Node(name));

    /// <summary>Moves this node to the end of its siblings, so it draws on top of them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this node to the start of its siblings, so it draws below them.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Scene?.MoveRoot(this, index);
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>Sets the node's own active flag; callbacks follow for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/' ("content/music/button").
    /// Inactive children are found too. Returns null when any step is missing.
    /// </summary>
    public Node? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Node? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The child at <paramref name="index"/>, or null.</summary>
    public Node? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>The path from the scene root, names separated by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; in a running active scene it is created and enabled at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Node is not null)
        {
            throw new InvalidOperationException("component is already attached");
        }

        component.Attach(this);
        components.Add(component);
        if (component is UI.RectTransform rect)
        {
            firstRect ??= rect;
        }

        if (component is UI.Canvas canvas)
        {
            firstCanvas ??= canvas;
        }
        if (activeInHierarchy && Scene is { IsLive: true })
        {
            component.DeliverAwakeAndEnable();
        }

        return component;
    }

    /// <summary>The first component of type T on this node, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on this node or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene is not null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of type T on this node and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>The first component of type T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Asks for this node to be destroyed at the end of the frame (at once when not in a game).</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        var game = Game;
        if (game is null)
        {
            DestroyNow();
            return;
        }

        IsDestroyPending = true;
        game.QueueDestroy(this);
    }

    /// <summary>Keeps this root node and its subtree alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var game = RequireGame;
        if (Parent is not null)
        {
            throw new InvalidOperationException("only root nodes survive scene loads");
        }

        game.Scenes.MoveToPersistent(this);
    }

    bool ITweenTarget.IsTweenTargetAlive => !IsDestroyed;

    public override string ToString() => Path;

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            child.DestroyNow();
        }

        var wasActive = activeInHierarchy;
        foreach (var c in components.ToArray())
        {
            c.DeliverDestroy(wasActive);
        }

        activeInHierarchy = false;
        IsDestroyed = true;
        IsDestroyPending = false;
        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Scene?.Game.Routines.StopAllOwnedBy(this);
        Parent = null;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        if (ReferenceEquals(component, firstRect))
        {
            firstRect = FirstAttached<UI.RectTransform>();
        }

        if (ReferenceEquals(component, firstCanvas))
        {
            firstCanvas = FirstAttached<UI.Canvas>();
        }
    }

    /// <summary>The node's rect transform, as <c>GetComponent&lt;RectTransform&gt;()</c> finds it, without the search.</summary>
    public UI.RectTransform? RectTransform => firstRect is null ? null : !firstRect.IsDestroyed ? firstRect : GetComponent<UI.RectTransform>();

    /// <summary>The node's canvas, as <c>GetComponent&lt;Canvas&gt;()</c> finds it, without the search.</summary>
    public UI.Canvas? Canvas => firstCanvas is null ? null : !firstCanvas.IsDestroyed ? firstCanvas : GetComponent<UI.Canvas>();

    private T? FirstAttached<T>()
        where T : Component
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and delivers enable/disable callbacks.</summary>
    internal void RefreshActive()
    {
        var parentActive = Parent?.activeInHierarchy ?? Scene is { IsLive: true };
        var now = parentActive && activeSelf && !IsDestroyed;
        if (now == activeInHierarchy)
        {
            if (now)
            {
                foreach (var child in children.ToArray())
                {
                    child.RefreshActive();
                }
            }

            return;
        }

        activeInHierarchy = now;
        if (now)
        {
            foreach (var c in components.ToArray())
            {
                c.DeliverAwakeAndEnable();
            }

            foreach (var child in children.ToArray())
            {
                child.RefreshActive();
            }
        }
        else
        {
            Scene?.Game.Routines.StopAllOwnedBy(this);
            foreach (var child in children.ToArray())
            {
                child.RefreshActive();
            }

            foreach (var c in components.ToArray())
            {
                c.DeliverDisable();
            }
        }
    }

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    private void MarkWorldDirty()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkWorldDirty();
        }
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene is not null)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }
}
