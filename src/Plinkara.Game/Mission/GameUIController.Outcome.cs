using System.Collections;
using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>The mission's course: the start button, the end dialogue and the continue offers.</summary>
public sealed partial class GameUIController
{
    /// <summary>Real seconds the end dialogue shows before a review is asked for, so the player
    /// sees the result before the store's prompt covers it.</summary>
    public const float ReviewDelaySeconds = 1f;

    private bool reviewDue;

    /// <summary>The objective dialogue's start button.</summary>
    public void MissionStart()
    {
        Time.TimeScale = 1f;
        fadeImage?.GetComponent<Animation>()?.Play();
        var sights = FindObjectOfType<Ironsights>();
        if (sights != null) sights.defaultFov = 65f;
        objectiveDialogue?.SetActive(false);
        Constants.MissionStart = true;
        Enemies.AI.SetSpeedsOnMissionStart(Runtime, Live.Is(GameController.instance) ? GameController.instance!.ActiveLevel : null);
        playerControls?.GetComponent<Animation>()?.Play();
        Click();
    }

    /// <summary>Ends the mission with <paramref name="st"/> as the end dialogue's heading. A mission
    /// that has already ended, or is being left, keeps its outcome.</summary>
    public void MissionFailed(string st)
    {
        if (Settled) return;
        StartRoutine(EndDialogue(st));
        Constants.GameFailed = true;
    }

    /// <summary>Called when the objective counters reach the objective.</summary>
    public void MissionDone()
    {
        // Once won or lost, a late break must not unlock, report or flip the outcome again; nor may
        // a kill behind the loading screen once the player has chosen to leave.
        if (Settled) return;
        if (Constants.PlatesShotsCounter < Constants.requiredplatesShots
            || Constants.BallsShotsCounter < Constants.requiredBallsShots
            || Constants.FruitShotsCounter < Constants.requiredfruitShots
            || Constants.BalloonShotsCounter < Constants.requiredBalloonShots
            || Constants.BottleShotsCounter < Constants.requiredBottleShots)
        {
            Constants.GameFailed = true;
            StartRoutine(EndDialogue(MissionHeadings.Failed));
            return;
        }

        Constants.GameCompleted = true;
        StartRoutine(EndDialogue(MissionHeadings.LevelCompleted));

        // Completing the highest unlocked level of the mode unlocks the next one.
        foreach (var mode in GameModes.All) Unlock(GameModes.UnlockKey(mode), mode);

        TelemonManager.instance?.AnalyticsLevelComplete(AnalyticsLabel, Constants.level);
        // Asked once the end dialogue has shown, never over the last moment of play.
        if (Constants.level % 2 != 0) reviewDue = true;
    }

    private IEnumerator AskForReview()
    {
        yield return Wait.RealSeconds(ReviewDelaySeconds);
        // A player already on the way out gets no prompt over the loading screen.
        if (loadingSince >= 0 || gameEndDialogue == null || !gameEndDialogue.ActiveSelf) yield break;
        InAppReviewManager.instance.InAppReview();
    }

    private void Unlock(string key, string mode)
    {
        int stored = Runtime.Preferences.GetInt(key);
        if (Constants.level == stored && Constants.selectedMode == mode) Runtime.Preferences.SetInt(key, stored + 1);
    }

    private IEnumerator EndDialogue(string st)
    {
        SetText(fruitShotsCounter, Summary("Missed Fruit Shots: ", Constants.FruitShotsCounter, Constants.requiredfruitShots));
        SetText(balloonShotsCounter, Summary("Missed Balloon Shots: ", Constants.BalloonShotsCounter, Constants.requiredBalloonShots));
        SetText(bottlesShotsCounter, Summary("Missed Bottle Shots: ", Constants.BottleShotsCounter, Constants.requiredBottleShots));
        SetText(platesShotsCounter, Summary("Missed Kitchen Ware Shots: ", Constants.PlatesShotsCounter, Constants.requiredplatesShots));
        SetText(ballsShotsCounter, Summary("Missed Ball Shots: ", Constants.BallsShotsCounter, Constants.requiredBallsShots));

        yield return Wait.Seconds(1f);
        if (st == MissionHeadings.LevelCompleted) nextButton?.SetActive(true);
        else
        {
            yield return Wait.Seconds(1f);
            var retry = retryButton?.GetComponent<RectTransform>();
            var next = nextButton?.GetComponent<RectTransform>();
            if (retry != null && next != null)
            {
                // Takes the next button's whole place, its size as well as its position.
                retry.SizeDelta = next.SizeDelta;
                retry.SetScreenPosition(next.ScreenPosition);
            }
            nextButton?.SetActive(false);
        }

        if (gameEndDialogue != null && !gameEndDialogue.ActiveSelf)
        {
            Runtime.Log.Info(st);
            gameEndDialogue.SetActive(true);
            Time.TimeScale = 0f;
            AdsManager.instance.Show_mRecBanner();
            ClearPopUps();
            if (reviewDue)
            {
                reviewDue = false;
                StartRoutine(AskForReview());
            }
        }
        if (gameEndHeadingText != null)
        {
            gameEndHeadingText.Value = st;
            gameEndHeadingText.Color = st == MissionHeadings.LevelCompleted ? successColor : failureColor;
        }
    }

    private static string Summary(string missedPrefix, int broken, int required) =>
        broken < required
            ? missedPrefix + (required - broken).ToString(CultureInfo.InvariantCulture)
            : TwoDigits(broken);

    /// <summary>The time-up ("Time") or bullets-out ("Bullet") continue offer; pauses the game. A
    /// mission already won, lost or being left offers nothing: the offer would hold its end.</summary>
    public void ShowRewardedVideoDialogue(string reason)
    {
        if (Settled) return;
        if (reason == "Time") RewardedVideoTimesUpDialogue?.SetActive(true);
        else if (reason == "Bullet") RewardedVideoBulletFinishedDialogue?.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Accepts a continue offer. The continue is granted at once, whatever the video does.</summary>
    public void YesRewardedVieo()
    {
        bool wasTimeUp = Constants.timeUp;
        AdsManager.instance.ShowRewardedVideo("");
        if (wasTimeUp)
        {
            var countdown = FindObjectOfType<TimeManager>();
            if (countdown != null) countdown.timer = 30f;
            RewardedVideoTimesUpDialogue?.SetActive(false);
            Constants.timeUp = false;
        }
        else
        {
            var weapon = FindObjectOfType<WeaponBehavior>();
            if (weapon != null) weapon.ammo = 20;
            RewardedVideoBulletFinishedDialogue?.SetActive(false);
        }
        Time.TimeScale = 1f;
    }

    /// <summary>Declines a continue offer: the mission fails for the reason of the offer.</summary>
    public void NoRewardedVieo()
    {
        if (Constants.timeUp)
        {
            MissionFailed(MissionHeadings.TimeUp);
            RewardedVideoTimesUpDialogue?.SetActive(false);
        }
        else
        {
            MissionFailed(MissionHeadings.BulletFinished);
            RewardedVideoBulletFinishedDialogue?.SetActive(false);
        }
        // The end step waits in game time.
        Time.TimeScale = 1f;
    }

    private static bool MissionOver => Constants.GameCompleted || Constants.GameFailed;

    /// <summary>Whether the mission's outcome can no longer change: won, lost or being left.</summary>
    public bool Settled => MissionOver || Leaving;
}
