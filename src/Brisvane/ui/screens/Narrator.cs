using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Gameplay.Rules;
using Brisvane.Localization;
using Brisvane.Model;
using Klotski;

namespace Brisvane.UI.Screens;

/// <summary>
/// Speaks the game while "brisvane_speech" is on and the platform has a voice (<see cref="ISpeech"/>):
/// the button or car the keyboard focus moves to, every move made on the board, the hint shown, and the
/// finish screen's result; on request (<see cref="SpeakBoard"/>, <see cref="SpeakBlockers"/>) the
/// whole board row by row and what stands in the escape car's way. What one frame has to say is said
/// at the end of that frame as one utterance, cutting off what was still being said.
/// </summary>
public sealed class Narrator : Component
{
    private readonly List<string> queued = [];
    private IFocusStop? lastFocus;
    private PlayBoard? board;
    private bool finishShown;
    private (int Car, string Target)? lastHint;

    /// <summary>The narrator of the running game, or null.</summary>
    public static Narrator? Instance => Brisvane.State.GameContext.CurrentOrNull?.Components.FindFirst<Narrator>();

    /// <summary>True while speech is switched on and a voice is there to speak.</summary>
    public bool Speaking => ApplicationModel.speech && Game.GetService<ISpeech>() is { Available: true };

    /// <summary>Adds the whole board, row by row, to what this frame says.</summary>
    public void SpeakBoard()
    {
        if (GameManager.Instance is { } manager && BoardSpeech.Of(manager) is { } words)
        {
            queued.AddRange(words.DescribeBoard());
        }
    }

    /// <summary>Adds what blocks the escape car to what this frame says.</summary>
    public void SpeakBlockers()
    {
        if (GameManager.Instance is { } manager && BoardSpeech.Of(manager) is { } words)
        {
            queued.Add(words.DescribeBlockers());
        }
    }

    /// <summary>Says <paramref name="text"/> at the end of this frame (nothing while speech is off).</summary>
    public void Say(string text)
    {
        if (text.Length > 0)
        {
            queued.Add(text);
        }
    }

    protected override void Update()
    {
        var on = Speaking;
        WatchBoard();
        WatchFocus(on);
        WatchHint(on);
        WatchFinish(on);
        if (queued.Count == 0)
        {
            return;
        }

        var text = string.Join(" ", queued);
        queued.Clear();
        if (on)
        {
            Game.GetService<ISpeech>()!.Say(text);
        }
    }

    private void WatchBoard()
    {
        var now = GameManager.Instance?.Session?.Board;
        if (ReferenceEquals(now, board))
        {
            return;
        }

        if (board is not null)
        {
            board.Moved -= OnMoved;
        }

        board = now;
        if (board is not null)
        {
            board.Moved += OnMoved;
        }
    }

    private void OnMoved(BoardMove move)
    {
        if (!Speaking || GameManager.Instance is not { } manager || BoardSpeech.Of(manager) is not { } words)
        {
            return;
        }

        // The escape commits the red car to the exit cells on its way out: the finish says the rest.
        if (manager.Session is { Phase: PlayPhase.Escaping or PlayPhase.Won })
        {
            return;
        }

        Say(words.DescribeMove(move.Car, move.From, move.To));
    }

    private void WatchFocus(bool on)
    {
        var focus = Game.GetService<KeyboardFocus>()?.Focused;
        if (ReferenceEquals(focus, lastFocus))
        {
            return;
        }

        lastFocus = focus;
        if (!on || focus is null)
        {
            return;
        }

        if (GameManager.Instance is { } manager && manager.ChosenCar is { } car && ReferenceEquals(manager.StopOf(car), focus))
        {
            if (BoardSpeech.Of(manager) is { } words)
            {
                Say(words.DescribeCar(car.blockValue));
            }

            return;
        }

        var said = KeyboardFocus.ButtonOf(focus)?.Node.GetComponent<SpokenName>() is { } name ? name.Words() : focus.Describe();
        if (said.Length == 0 && KeyboardFocus.ButtonOf(focus) is { } button)
        {
            said = IconButtonName(button.Node);
        }

        Say(said);
    }

    // Buttons that show an icon alone, said by what they do; a switch's track by the label of its row.
    private static string IconButtonName(Node node) => node.Name switch
    {
        "return" => Tr.T("Back"),
        "home" => Tr.T("Home"),
        "close" or "close btn" => Tr.T("Close"),
        "previous" => Tr.T("Previous level"),
        "next" => Tr.T("Next level"),
        "previous page" => Tr.T("Previous page"),
        "next page" => Tr.T("Next page"),
        "back" => Tr.T("Step back"),
        "forward" => Tr.T("Step forward"),
        "add" or "plus" => Tr.T("Get more coins"),
        "track" when node.Parent?.Find("label")?.GetComponent<Text>() is { Value.Length: > 0 } label => label.Value,
        _ => Tr.F("{0} button", node.Name),
    };

    private void WatchHint(bool on)
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        foreach (var car in manager.allBlocks)
        {
            var target = car.tutorTargetHolders;
            if (target.Count == 0 || target.Count != car.holders.Count || target.SequenceEqual(car.holders))
            {
                continue;
            }

            var key = (car.blockValue, string.Join(";", target.Select(static t => t.x + "," + t.y)));
            if (lastHint == key)
            {
                return;
            }

            lastHint = key;
            if (on && BoardSpeech.Of(manager) is { } words)
            {
                Say(words.DescribeHint(car.blockValue, target[0].x - car.holders[0].x, target[0].y - car.holders[0].y));
            }

            return;
        }
    }

    private void WatchFinish(bool on)
    {
        var shown = FinishPage.Instance is { } finish && finish.Node.ActiveInHierarchy;
        if (shown == finishShown)
        {
            return;
        }

        finishShown = shown;
        if (!shown || !on)
        {
            return;
        }

        var page = FinishPage.Instance!;
        if (page.ShownSkipped)
        {
            Say(Tr.T("Level skipped."));
            return;
        }

        Say(Tr.N("Level complete in {0} move.", "Level complete in {0} moves.", page.ShownMoves));
        Say(Tr.N("{0} star.", "{0} stars.", page.ShownStars));
        if (page.ShownPerfect)
        {
            Say(Tr.T("Perfect: the fewest moves there are!"));
        }
    }
}
