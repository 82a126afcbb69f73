using System.Numerics;
using Brisvane.Art;
using Brisvane.Daily;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The daily puzzle's part of the finish screen: after a daily the title reads "Daily" and the date, and
/// "Copy result" stands beside "Watch the solution" and puts the share text on the clipboard.
/// </summary>
public sealed class DailyFinishPanel : Component
{
    private const float HalfWidth = 370f;
    private const float HalfShift = 195f;

    /// <summary>The finish screen's title.</summary>
    public Text title = null!;

    /// <summary>The finish screen's best result, the day's best after a daily.</summary>
    public Text record = null!;

    /// <summary>The "Copy result" button.</summary>
    public Node copy = null!;

    /// <summary>The finish screen's "Watch the solution" button, made narrower beside "Copy result".</summary>
    public Node watch = null!;

    private Vector2 watchSize;
    private Vector2 watchPosition;

    /// <summary>Adds the daily part to the finish screen's <paramref name="panel"/>, whose title, watch button and best result it takes.</summary>
    public static DailyFinishPanel Build(Node panel, Text title, Node watch, Text record)
    {
        var part = new DailyFinishPanel { title = title, watch = watch, record = record };
        var rect = watch.GetComponent<RectTransform>()!;
        part.watchSize = rect.SizeDelta;
        part.watchPosition = rect.AnchoredPosition;
        part.copy = ScreenKit.MakeButton(panel, "copy result", DailyTexts.CopyResult, Layout.FromBottom(215f, new Vector2(HalfWidth, 95f), dx: HalfShift), () => part.OnCopyClick(), Palette.CodeButton).Node;
        part.copy.SetActive(false);
        panel.AddComponent(part);
        return part;
    }

    /// <summary>The finish of a daily, or null when the level finished was no daily.</summary>
    public DailyFinish? Finish => DailySession.Of(Game) is { Current: { } current, LastFinish: { } last } && last.Puzzle == current ? last : null;

    /// <summary>Sets the title and the buttons for the level just finished; the copy button comes with the others.</summary>
    public void Refresh()
    {
        var finish = Finish;
        if (finish is not null)
        {
            title.Value = DailyTexts.Heading(finish.Puzzle.Date);
            record.Value = finish.Result.Moves.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        SetLabel(DailyTexts.CopyResult);
        copy.SetActive(false);
        var rect = watch.GetComponent<RectTransform>()!;
        rect.SizeDelta = finish is null ? watchSize : new Vector2(HalfWidth, watchSize.Y);
        rect.AnchoredPosition = finish is null ? watchPosition : watchPosition + new Vector2(-HalfShift, 0f);
    }

    /// <summary>Shows "Copy result" after a daily; called when the finish screen's buttons appear.</summary>
    public void ShowButton() => copy.SetActive(Finish is not null);

    /// <summary>Puts the share text on the clipboard.</summary>
    public void OnCopyClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var copied = DailySession.Of(Game).CopyResult();
        SetLabel(copied ? DailyTexts.Copied : DailyTexts.NoClipboard);
        Log.Info(copied ? "daily result copied" : "the daily result was not copied");
    }

    private void SetLabel(string text)
    {
        foreach (var look in new[] { "on", "off" })
        {
            if (copy.Find(look + "/label")?.GetComponent<Text>() is { } label)
            {
                label.Value = text;
            }
        }
    }
}
