using Brisvane.Engine.Scene;

namespace Brisvane.Services.Ads;

/// <summary>
/// The base of an ad broker: the operations the ad manager calls and the three events of a shown video.
/// For each shown video a broker raises either <see cref="OnRewardComplete"/> (watched to the reward) or
/// <see cref="OnRewardSkip"/> (left early), then <see cref="OnRewardClose"/>. The base has no videos.
/// </summary>
public class ADInstance
{
    /// <summary>A rewarded video has closed.</summary>
    public event EventHandler? OnRewardClose;

    /// <summary>A rewarded video was watched to its reward.</summary>
    public event EventHandler? OnRewardComplete;

    /// <summary>A rewarded video was left before its reward.</summary>
    public event EventHandler? OnRewardSkip;

    /// <summary>
    /// Raised the moment a video has earned its reward, before it closes (the close follows with
    /// <see cref="OnRewardComplete"/>): the caller records the reward as owed, so a stop in between loses nothing.
    /// </summary>
    public event EventHandler? OnRewardEarned;

    /// <summary>Sets the broker up with the manager's scene object as its root.</summary>
    public virtual void InitAd(Node root)
    {
    }

    /// <summary>True when <paramref name="unit"/> has a video ready.</summary>
    public virtual bool IsRewardReady(string unit) => false;

    /// <summary>Shows the video of <paramref name="unit"/>.</summary>
    public virtual void ShowReward(string unit)
    {
    }

    /// <summary>
    /// Seconds until <paramref name="unit"/> has a video ready: 0 when one is, null when the module cannot
    /// tell (nothing loading, or a load that brings none).
    /// </summary>
    public virtual double? SecondsUntilReady(string unit) => null;

    /// <summary>A short text telling the state of <paramref name="unit"/>.</summary>
    public virtual string SceneState(string unit) => "no_module";

    /// <summary>Loads a video for <paramref name="unit"/>.</summary>
    public virtual void LoadReward(string unit)
    {
    }

    /// <summary>Per frame: the real time in seconds since start-up, for the module beneath.</summary>
    public virtual void Update(double realtime)
    {
    }

    protected void HandleRewardSkip() => OnRewardSkip?.Invoke(this, EventArgs.Empty);

    protected void HandleRewardClose() => OnRewardClose?.Invoke(this, EventArgs.Empty);

    protected void HandleRewardEarned() => OnRewardEarned?.Invoke(this, EventArgs.Empty);

    protected void HandleAdRewarded() => OnRewardComplete?.Invoke(this, EventArgs.Empty);
}
