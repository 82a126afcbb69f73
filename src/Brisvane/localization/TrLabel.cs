using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.Localization;

/// <summary>
/// Keeps a text in the language shown: writes its source's text again when the language changes (on an
/// active node at once, on a hidden one when it is shown again). A text written by other code since this
/// label last wrote it is left alone.
/// </summary>
public sealed class TrLabel : Component
{
    private Text? text;
    private Func<string>? source;
    private string written = "";
    private int generation = -1;

    /// <summary>The text kept up to date.</summary>
    public Text? Target => text;

    internal void Follow(Text target, Func<string> from)
    {
        text = target;
        source = from;
        Write();
    }

    /// <summary>Writes the source's text when the language has changed since it was last written.</summary>
    public void Refresh()
    {
        if (text is null || source is null || Node.Game?.GetService<Locale>() is not { } locale || locale.Generation == generation)
        {
            return;
        }

        if (!ReferenceEquals(text.Value, written) && text.Value != written)
        {
            // Some other code has written its own text since: it is no longer this label's.
            generation = locale.Generation;
            return;
        }

        Write();
    }

    protected override void OnEnable() => Refresh();

    private void Write()
    {
        if (text is null || source is null)
        {
            return;
        }

        written = source();
        text.Value = written;
        generation = Node.Game?.GetService<Locale>()?.Generation ?? -1;
    }
}
