using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Input;

/// <summary>
/// Who reads a frame's keys and pad buttons first. A reader acts on what it takes and consumes it
/// (<see cref="Keyboard.Consume"/>, <see cref="Gamepad.Consume"/>), so readers after it do not act on it
/// again. Readers of one order read disjoint keys or screens; among them the one added first reads first.
/// </summary>
public enum KeyOrder
{
    /// <summary>The keyboard and pad focus: Tab and Shift+Tab, Enter or Space on the framed stop, the pad's directions and south button.</summary>
    Focus = 0,

    /// <summary>The dialog in front, for the keys it reads itself (a text field).</summary>
    Dialog = 1,

    /// <summary>The board in play: the arrows on the chosen car, Escape letting go of it, the pad holding a car.</summary>
    Board = 2,

    /// <summary>A screen's own keys (a pager's arrows).</summary>
    Screen = 3,

    /// <summary>The table of shortcuts: the bindings of the screen in front, then those of every screen.</summary>
    Shortcuts = 4,
}

/// <summary>Reads the frame's keys at its <see cref="KeyOrder"/>.</summary>
public interface IKeyReader
{
    /// <summary>Reads this frame's keys and pad buttons, consuming those it acts on.</summary>
    void ReadKeys(Game game);
}

/// <summary>
/// The readers of the keys, in their <see cref="KeyOrder"/>: run by the frame loop once per frame, right
/// after the input steps (the user interface's pointer step) and before any component's callbacks, so
/// which reader sees a key first is written here and never depends on which was made first. A reader
/// with an owner component reads only while that component runs (started, active and enabled) and goes
/// with it when it is destroyed; a reader that throws is written to the log and the others go on.
/// </summary>
public sealed class KeyReaders
{
    private readonly List<Entry> readers = [];
    private readonly List<Entry> running = [];

    /// <summary>The readers in the order they read, with their orders.</summary>
    public IReadOnlyList<(IKeyReader Reader, KeyOrder Order)> InOrder => [.. readers.Select(static e => (e.Reader, e.Order))];

    /// <summary>
    /// Adds <paramref name="reader"/> at <paramref name="order"/>, after the readers of that order already
    /// there; a reader added again only moves to its new order. <paramref name="owner"/> (the reader itself
    /// when it is a component and no owner is given) decides when it reads.
    /// </summary>
    public void Add(IKeyReader reader, KeyOrder order, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        readers.RemoveAll(e => ReferenceEquals(e.Reader, reader));
        var entry = new Entry(reader, order, owner ?? reader as Component);
        var at = readers.FindLastIndex(e => e.Order <= order) + 1;
        readers.Insert(at, entry);
    }

    /// <summary>Takes <paramref name="reader"/> out; unknown readers are ignored.</summary>
    public void Remove(IKeyReader reader) => readers.RemoveAll(e => ReferenceEquals(e.Reader, reader));

    /// <summary>True when <paramref name="reader"/> is one of the readers.</summary>
    public bool Contains(IKeyReader reader) => readers.Exists(e => ReferenceEquals(e.Reader, reader));

    internal void Run(Game game)
    {
        readers.RemoveAll(static e => e.Owner is { IsDestroyed: true });
        running.AddRange(readers);
        try
        {
            foreach (var entry in running)
            {
                if (entry.Owner is { } owner && (owner.IsDestroyed || !owner.Started || !owner.IsActiveAndEnabled))
                {
                    continue;
                }

                try
                {
                    entry.Reader.ReadKeys(game);
                }
                catch (Exception e)
                {
                    Platform.Log.Error($"the key reader {entry.Reader.GetType().Name} ({entry.Order}) failed: {e}");
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }

    private readonly record struct Entry(IKeyReader Reader, KeyOrder Order, Component? Owner);
}
