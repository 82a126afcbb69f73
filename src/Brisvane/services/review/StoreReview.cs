using System.Globalization;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.UI.Screens;

namespace Brisvane.Services.Review;

/// <summary>Where the rating answers lead: the store page, the iOS app id and the support mail address.</summary>
/// <param name="StoreUrl">The game's store page, opened by "Rate".</param>
/// <param name="IosAppId">The App Store id; empty on the desktop, which has no App Store link.</param>
/// <param name="SupportMail">The address that "Send feedback" writes to.</param>
public sealed record StoreReviewSettings(string StoreUrl, string IosAppId, string SupportMail)
{
    /// <summary>The desktop settings: the web form of the Android store page of the game's identifier.</summary>
    public static StoreReviewSettings For(AppIdentity? app) => new(
        "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(app?.Identifier ?? Product.Identity.Identifier),
        "",
        KTRV.SupportMail.Address);
}

/// <summary>
/// The desktop's stand-in for the store-review prompt of a phone: it decides on its own when it may
/// ask (never after a final answer, not before <see cref="MinDaysBeforeFirstAsk"/> day has passed since
/// its first use, at most <see cref="MaxAsks"/> times in all, and not again within
/// <see cref="MinDaysBetweenAsks"/> days of the last time), shows the rating dialog with rate, later,
/// never and feedback, and carries out the answers that lead outside the game. A game service; its
/// counts live in the preferences store.
/// </summary>
public sealed class StoreReview
{
    /// <summary>The answers, as the rating dialog reports them.</summary>
    public const int Refuse = 0;
    public const int Postpone = 1;
    public const int Feedback = 2;
    public const int Rate = 3;

    public const string NeverKey = "review_never";
    public const string AsksKey = "review_asks";
    public const string LastAskKey = "review_last_ask";
    public const string FirstUseKey = "review_first_use";

    public const int MaxAsks = 3;
    public const double MinDaysBetweenAsks = 2.0;
    public const double MinDaysBeforeFirstAsk = 1.0;

    private readonly Game game;

    public StoreReview(Game game, StoreReviewSettings settings)
    {
        this.game = game;
        Settings = settings;
    }

    public StoreReviewSettings Settings { get; }

    /// <summary>The wall clock the limits count days with; tests set their own.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The stand-in of <paramref name="game"/>, made on first use.</summary>
    public static StoreReview? Of(Game? game)
    {
        if (game is null)
        {
            return null;
        }

        if (game.GetService<StoreReview>() is { } review)
        {
            return review;
        }

        review = new StoreReview(game, StoreReviewSettings.For(game.GetService<AppIdentity>()));
        game.SetService(review);
        return review;
    }

    private static Preferences Store => ApplicationModel.Store;

    /// <summary>Whether the dialog may be shown now, by its own limits.</summary>
    public bool CanAskNow()
    {
        if (Store.GetString(NeverKey, "False") == "True" || Store.GetInt(AsksKey, 0) >= MaxAsks)
        {
            return false;
        }

        // A player is asked once they have played for a while, not in their first hours.
        var now = Now();
        if (Stamp(FirstUseKey) is not { } firstUse)
        {
            Store.SetString(FirstUseKey, now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
            return false;
        }

        if ((now - firstUse).TotalDays < MinDaysBeforeFirstAsk)
        {
            return false;
        }

        return Stamp(LastAskKey) is not { } last || (now - last).TotalDays >= MinDaysBetweenAsks;
    }

    /// <summary>Shows the rating dialog and counts the question; <paramref name="answer"/> hears the player's answer.</summary>
    public void Ask(Action<int> answer)
    {
        if (RateDialog.Instance is not { } dialog)
        {
            Log.Warning("no rating dialog in the scene");
            return;
        }

        Store.SetInt(AsksKey, Store.GetInt(AsksKey, 0) + 1);
        Store.SetString(LastAskKey, Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        dialog.Open(answer);
    }

    /// <summary>Never asks again.</summary>
    public void NeverAskAgain() => Store.SetString(NeverKey, "True");

    /// <summary>Opens the store page of the game.</summary>
    public void OpenStorePage() => Opener().Open(Settings.StoreUrl);

    /// <summary>Opens the support mail to the support address in the user's mail program.</summary>
    public void SendFeedback() => KTRV.SupportMail.Send(Settings.SupportMail);

    private static DateTimeOffset? Stamp(string key)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0)
        {
            return null;
        }

        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            // Read as "never": the stamp is written afresh on the next question.
            Log.Error("the rating time " + key + " \"" + text + "\" is not a time and is ignored");
            Store.DeleteKey(key);
            return null;
        }

        return DateTimeOffset.FromUnixTimeSeconds(seconds);
    }

    private IUrlOpener Opener()
    {
        if (game.GetService<IUrlOpener>() is { } opener)
        {
            return opener;
        }

        var made = new UrlOpener();
        game.SetService<IUrlOpener>(made);
        return made;
    }
}
