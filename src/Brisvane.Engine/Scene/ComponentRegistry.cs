namespace Brisvane.Engine.Scene;

/// <summary>
/// Every created component of a game, in creation order: drives first-frame and per-frame callbacks
/// and answers "find the first instance of a type".
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<Component?> all = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> startBatch = [];
    private int removed;

    /// <summary>Number of live components.</summary>
    public int Count => all.Count - removed;

    /// <summary>The first created, active and enabled component of type T, or null.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var c in all)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first created component of type T on an active node, enabled or not; or null.</summary>
    public T? FindFirstOnActive<T>()
        where T : class
    {
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && c.Node.ActiveInHierarchy)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>All live components of type T on active nodes, in creation order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && c.Node.ActiveInHierarchy)
            {
                result.Add(t);
            }
        }

        return result;
    }

    internal void Register(Component c) => all.Add(c);

    internal void Unregister(Component c)
    {
        var i = all.IndexOf(c);
        if (i >= 0)
        {
            all[i] = null;
            removed++;
        }
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    /// <summary>Runs the first-frame callback of components queued before this call.</summary>
    internal void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBatch)
        {
            c.StartPending = false;
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                // Disabled again before its first frame: it starts when it is next enabled.
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.InvokeStart());
        }

        startBatch.Clear();
    }

    /// <summary>Runs the per-frame callback of every started, active and enabled component.</summary>
    internal void RunUpdates()
    {
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = all[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            Invoke(c, static x => x.InvokeUpdate());
        }

        Compact();
    }

    private static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Platform.Log.Error($"{c.GetType().Name} on '{c.Node.Path}' failed: {e}");
        }
    }

    private void Compact()
    {
        if (removed < 64 || removed < all.Count / 4)
        {
            return;
        }

        all.RemoveAll(static c => c is null);
        removed = 0;
    }
}
