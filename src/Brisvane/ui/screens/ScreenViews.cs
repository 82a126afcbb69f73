using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Screens;

// The parts of the screens' repeated pieces, taken where each piece is built, so the code that fills a
// piece holds its parts instead of searching them by name. The parts keep their names as nodes: tests
// and the spoken descriptions look them up.

/// <summary>One look of a button: its face, the label on it and, on an icon button, the icon.</summary>
public sealed class ButtonFace(Node node, Image fill, Text label, Image? icon)
{
    /// <summary>The face, the child "on" or "off" of the button.</summary>
    public Node Node { get; } = node;

    /// <summary>The face's own picture: its colour and its rounded corners.</summary>
    public Image Fill { get; } = fill;

    /// <summary>The face's "label".</summary>
    public Text Label { get; } = label;

    /// <summary>The face's "icon", on a button that has one.</summary>
    public Image? Icon { get; } = icon;
}

/// <summary>The two looks of a button, "on" and "off", as the code that built the button made them.</summary>
public sealed class ButtonLooks : Component
{
    private ButtonFace? on;
    private ButtonFace? off;

    /// <summary>The look of a button that can be used.</summary>
    public ButtonFace On => on ?? throw new InvalidOperationException("the button's looks are not built yet");

    /// <summary>The look of a button that cannot be used now.</summary>
    public ButtonFace Off => off ?? throw new InvalidOperationException("the button's looks are not built yet");

    /// <summary>Both looks, "on" first.</summary>
    public IEnumerable<ButtonFace> Faces => [On, Off];

    /// <summary>The looks of <paramref name="button"/>; null, with one line in the log, for a button built without them.</summary>
    public static ButtonLooks? Of(Node button)
    {
        var looks = button.GetComponent<ButtonLooks>();
        if (looks is null)
        {
            Log.Warning("the button '" + button.Path + "' has no looks: left as it is");
        }

        return looks;
    }

    /// <summary>Takes a face as the builder makes it; returns its label.</summary>
    internal Text Set(bool isOn, Image face, Text label, Image? icon = null)
    {
        if (isOn)
        {
            on = new ButtonFace(face.Node, face, label, icon);
        }
        else
        {
            off = new ButtonFace(face.Node, face, label, icon);
        }

        return label;
    }
}

/// <summary>A level button of the level list: its number, the frame of the next level, the lock, the perfect token and the stars.</summary>
public sealed class LevelButtonView : Component
{
    /// <summary>"lvid": the level's number.</summary>
    public Text Number { get; internal set; } = null!;

    /// <summary>"curr frame": the frame round the next level to play.</summary>
    public Node CurrentFrame { get; internal set; } = null!;

    /// <summary>"lock": a locked level.</summary>
    public Node Lock { get; internal set; } = null!;

    /// <summary>"perfect token": a level won in the fewest moves.</summary>
    public Node PerfectToken { get; internal set; } = null!;

    /// <summary>"slot": the dark bed of the stars.</summary>
    public Node StarSlot { get; internal set; } = null!;

    /// <summary>"stars", holding "s0" to "s2".</summary>
    public Node Stars { get; internal set; } = null!;

    /// <summary>"stars/s0" to "stars/s2".</summary>
    public Node[] Star { get; } = new Node[3];
}

/// <summary>A chapter card of the chapter list: its number badge, its name, its progress and its tag.</summary>
public sealed class ChapterCardView : Component
{
    /// <summary>"number": the badge.</summary>
    public Image Badge { get; internal set; } = null!;

    /// <summary>"number/label".</summary>
    public Text Number { get; internal set; } = null!;

    /// <summary>"group name".</summary>
    public Text ChapterName { get; internal set; } = null!;

    /// <summary>"progress", holding the bar and the count.</summary>
    public Node Progress { get; internal set; } = null!;

    /// <summary>"progress/progress": levels passed of levels.</summary>
    public Text Count { get; internal set; } = null!;

    /// <summary>"progress/bar/fill".</summary>
    public Image Fill { get; internal set; } = null!;

    /// <summary>"tagframe": the tag of a chapter beyond the first page.</summary>
    public Image Tag { get; internal set; } = null!;
}

/// <summary>The chapter reward pop-up of the level list: the chapter's name, the box, the reward and the two buttons.</summary>
public sealed class ChapterRewardTipView : Component
{
    /// <summary>"content/group/name": the chapter completed.</summary>
    public Text ChapterName { get; internal set; } = null!;

    /// <summary>"content/box animation": the box that shakes before it opens.</summary>
    public Node Box { get; internal set; } = null!;

    /// <summary>"content/reward content": the hints and coins.</summary>
    public Node Reward { get; internal set; } = null!;

    /// <summary>"content/reward content/Image (1)/text": the hints.</summary>
    public Text Hints { get; internal set; } = null!;

    /// <summary>"content/reward content/Image (2)/text": the coins.</summary>
    public Text Coins { get; internal set; } = null!;

    /// <summary>"content/ad btn": doubles the reward after a video.</summary>
    public Node Ad { get; internal set; } = null!;

    /// <summary>"content/nothanks": takes the reward once.</summary>
    public Node Decline { get; internal set; } = null!;
}
