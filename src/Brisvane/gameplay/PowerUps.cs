using System.Numerics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay.Rules;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.UI.Screens;

namespace Brisvane.Gameplay;

/// <summary>
/// The power-ups bought with a rewarded video: the bomb, which removes the next car the player taps
/// (never the red one), and the skip, which counts the level as won with three stars.
/// A removed car leaves the game for the rest of the attempt: its entries leave the move history (undo
/// takes back only moves of cars still on the board) but the moves made with it stay counted; the
/// solver plans without it from then on; and the finish is rated by the usual table but is never
/// perfect, and it records no move count below the level's minimum.
/// </summary>
public sealed class PowerUps
{
    private readonly GameManager m;

    public PowerUps(GameManager manager) => m = manager;





    /// <summary>
    /// The bomb button: after a rewarded video watched to its end the bomb is armed, and the next tap on
    /// a car other than the red one removes that car. Works in every game state, guided hints included.
    /// </summary>
    public void OnBombClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (!m.CanAct(PlayAction.Bomb))
        {
            return;
        }

        var session = m.Session;
        var ads = KTRVADManager.Instance;
        if (ads is not null && ads.IsRewardReady(GameConstant.AdBomb, GameManager.AdGameType))
        {
            ads.ShowReward(GameConstant.AdBomb, earned =>
            {
                if (earned && session == m.Session && m.CanAct(PlayAction.Bomb))
                {
                    m.isBombUsing = true;
                    PlayPage.Instance?.SetBombArmed(true);
                }
            }, GameManager.AdGameType);
        }
    }

    /// <summary>
    /// The skip button: after a rewarded video watched to its end the level counts as won with three stars
    /// and the minimum as its move count. Refused after the escape and while a guided hint runs.
    /// </summary>
    public void OnSkipClick()
    {
        if (!m.CanAct(PlayAction.Skip))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var session = m.Session;
        var ads = KTRVADManager.Instance;
        if (ads is not null && ads.IsRewardReady(GameConstant.AdSkip, GameManager.AdGameType))
        {
            // The answer belongs to the attempt that asked: a level left meanwhile takes no skip. The skip
            // is the player's the moment the video has played to its end, before its close: a stop while
            // it lingers keeps it, and the answer at the close finds the level won already.
            ads.ShowReward(GameConstant.AdSkip, earned =>
            {
                if (session == m.Session)
                {
                    OnSkipRewarded(earned);
                }
            }, GameManager.AdGameType, () =>
            {
                if (session == m.Session)
                {
                    OnSkipRewarded(true);
                }
            });
        }

        StatisticsController.Instance.LogEventWithParam(GameConstant.EventVideoButtonClick, [new("name", GameConstant.AdSkip)]);
    }

    /// <summary>The skip's video has closed: a watched one wins the level with three stars.</summary>
    public void OnSkipRewarded(bool earned)
    {
        // The level may have been won or left while the video played.
        if (!earned || !m.CanAct(PlayAction.Skip))
        {
            return;
        }

        var guided = m.isTutorSolving;
        MusicController.PlayMusicByName(GameConstant.SoundVictory);
        m.Session!.Enter(PlayPhase.Won);
        m.StopIdleTimer();
        m.stopHintAnimator();
        foreach (var car in m.allBlocks)
        {
            car.HideHintArrow(true);
        }

        m.hintMask.SetActive(false);
        var minSteps = m.currLv.minSteps;
        // A skip passes the level with three stars but is no solution: never perfect, and no move count
        // of its own (the minimum stands in only where the level has none). The statistics count it so.
        // A puzzle from a code keeps its record on the code, never on the chapter's current level.
        var before = m.customPuzzle is { } known ? ApplicationModel.Stats.BestOfCustom(known.Code) : ApplicationModel.Stats.BestOfCurrentLevel();
        if (m.customPuzzle is { } puzzle)
        {
            ApplicationModel.OnSkipCustom(puzzle);
        }
        else
        {
            ApplicationModel.OnSkipLevel();
        }

        ApplicationModel.Stats.RecordLevelSolved(before, 3, false);
        ApplicationModel.OweMeterStars(FinishPage.Instance is null ? 0 : 3);
        FinishPage.Instance?.__Show(3, minSteps, minSteps, guided, skipped: true);
        m.RefreshControls();
        m.LogFinish(3, GameConstant.ResultSkip);
    }

    /// <summary>
    /// Removes a car from the board with a puff: its cells empty, it leaves the cars and the move history,
    /// the hint display is cleared and a guided hint plans anew. The red car is never removed.
    /// </summary>
    public void BombCar(CarBlockDesp car)
    {
        if (car.isRedCar || !m.allBlocks.Contains(car) || m.Session is not { } session)
        {
            // The red car takes no bomb: the wait for a tip goes on as before the tap.
            if (!m.isTutorSolving)
            {
                m.StartIdleTimer();
            }

            return;
        }

        m.isBombUsing = false;
        PlayPage.Instance?.SetBombArmed(false);
        session.BombedCars++;
        foreach (var c in m.allBlocks)
        {
            c.HideHintArrow(true);
        }

        m.hintMask.SetActive(false);
        m.allBlocks.Remove(car);
        session.Board?.Remove(car.blockValue);
        session.History.RemoveCar(car.blockValue);

        // Undo may have nothing left to take back; restart still starts the level afresh.
        m.RefreshControls();

        car.TouchBox.Enabled = false;
        Puff(car);
        MusicController.PlayMusicByName(GameConstant.SoundMove);

        if (m.isTutorSolving)
        {
            // The plan ran through the removed car, or past it: plan again from the new board, free.
            m.hintSequeue.Clear();
            m.currTutorCar = null;
            m.HintLogic(m.isFirstLevel);
        }
        else
        {
            m.StartIdleTimer();
        }
    }

    // The car shrinks away while a burst of smoke flies out of its place.
    private void Puff(CarBlockDesp car)
    {
        var node = car.Node;
        var at = node.LocalPosition;
        node.KillTweens();
        node.ScaleTo(0f, GameManager.BombShrinkTime, Ease.InBack).OnComplete(node.Destroy);

        var puff = m.moveZone.CreateChild("puff");
        puff.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var w = GameConstant.CarWidth;
        puff.AddComponent(new ParticleBurst
        {
            BurstCount = 28,
            Seed = car.blockValue,
            MinSpeed = 1.2f * w,
            MaxSpeed = 3.2f * w,
            MinLifetime = 0.45f,
            MaxLifetime = 0.9f,
            StartSize = 0.55f * w,
            EndSize = 0.15f * w,
            Gravity = new Vector2(0f, 0.6f * w),
            MaxSpin = 240f,
            Color = Art.Palette.BombSmoke,
            SortingOrder = DrawOrder.HintArrowRaised + 5,
        });
        m.AddDelayed(GameManager.BombPuffLife, puff.Destroy);
    }
}
