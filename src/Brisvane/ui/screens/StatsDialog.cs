using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Daily;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The player's statistics over the settings dialog: one row per figure, a label on the left and the
/// figure on the right, read from the progress store each time the dialog opens.
/// </summary>
public sealed class StatsDialog : Component, IClosableDialog
{
    /// <summary>The rows from the top, by node name and label; each row's figure is its child "value".</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> Rows =
    [
        ("solved", Tr.Mark("Levels solved")),
        ("stars", Tr.Mark("Stars")),
        ("perfect", Tr.Mark("Perfect solutions")),
        ("moves", Tr.Mark("Moves made")),
        ("hints", Tr.Mark("Hints used")),
        ("time", Tr.Mark("Time played")),
        ("streak", Tr.Mark("Longest perfect streak")),
    ];

    /// <summary>The daily puzzle's rows, under the others.</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> DailyRows =
    [
        ("daily streak", Tr.Mark("Daily streak")),
        ("daily best", Tr.Mark("Best daily streak")),
        ("daily solved", Tr.Mark("Dailies solved")),
        ("daily perfect", Tr.Mark("Perfect dailies")),
    ];

    private static IEnumerable<(string Name, string Label)> AllRows => Rows.Concat(DailyRows);

    private const float RowHeight = 104f;

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static StatsDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "StatsDialog");
        var dialog = new StatsDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var column = Layout.Column(top: 50f, spacing: 14f);
        var count = Rows.Count + DailyRows.Count;
        var height = 50f + 110f + 40f + (count * RowHeight) + ((count - 1) * 14f) + 60f;
        var panel = Dialogs.Panel(root, new Vector2(860f, height));
        ScreenKit.Label(panel, "title", "Statistics", 80f, column.Next(new Vector2(600f, 110f)));
        Dialogs.CloseButton(panel, () => dialog.OnCloseClick());
        var rows = AllRows.ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            var slot = column.Next(new Vector2(760f, RowHeight), gap: i == 0 ? 40f : null);
            var row = ScreenKit.Panel(panel, rows[i].Name, slot, Palette.PageBackground, 28f);
            row.RaycastTarget = false;
            var label = ScreenKit.Label(row.Node, "label", Tr.T(rows[i].Label), 44f, Layout.FromLeft(36f, new Vector2(420f, 80f)));
            label.Alignment = TextAlign.Left;
            var value = ScreenKit.Label(row.Node, "value", "", 52f, Layout.FromRight(36f, new Vector2(300f, 80f)), Palette.Gold);
            value.Alignment = TextAlign.Right;
        }

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The shown text of a whole number of seconds played: "12 min" under an hour, else "2 h 05 min".</summary>
    public static string FormatTime(int seconds)
    {
        var minutes = Math.Max(0, seconds) / 60;
        var hours = minutes / 60;
        return hours == 0
            ? Tr.F("{0} min", minutes)
            : Tr.F("{0} h {1:00} min", hours, minutes % 60);
    }

    /// <summary>The shown text of the figure of the row named <paramref name="name"/>, as stored now.</summary>
    public static string Figure(string name) => name switch
    {
        "solved" => Count(ApplicationModel.Stats.LevelsSolved),
        "stars" => Count(ApplicationModel.Stats.Stars),
        "perfect" => Count(ApplicationModel.Stats.PerfectSolutions),
        "moves" => Count(ApplicationModel.Stats.MovesMade),
        "hints" => Count(ApplicationModel.Stats.HintsUsed),
        "time" => FormatTime(ApplicationModel.Stats.SecondsPlayed),
        "streak" => Count(ApplicationModel.Stats.LongestPerfectStreak),
        "daily streak" => Count(DailyFigures().CurrentStreak),
        "daily best" => Count(DailyFigures().BestStreak),
        "daily solved" => Count(DailyFigures().DaysSolved),
        "daily perfect" => Count(DailyFigures().Perfect),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such statistic"),
    };

    /// <summary>Writes the stored figures into the rows and opens the dialog.</summary>
    public void Show()
    {
        Refresh();
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);
    }

    /// <summary>Writes the stored figures into the rows.</summary>
    public void Refresh()
    {
        foreach (var (name, _) in AllRows)
        {
            if (Node.Find("content/" + name + "/value")?.GetComponent<Text>() is { } value)
            {
                value.Value = Figure(name);
            }
        }
    }

    /// <summary>Closes the dialog; the settings dialog beneath stays open.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();

    private static DailyStats DailyFigures() => DailySession.Of(Brisvane.State.GameContext.Current).Stats();

    private static string Count(int value) => value.ToString("N0", Tr.Culture);
}
