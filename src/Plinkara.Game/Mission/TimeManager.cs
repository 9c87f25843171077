using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>
/// The mission countdown: runs in game time once the mission has started, shows minutes and
/// seconds, and when it runs out offers a rewarded continue or fails the mission.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>Seconds left.</summary>
    public float timer;
    public int minutes;
    public int seconds;
    /// <summary>The text last shown.</summary>
    public string timeNow = "";
    public Text? timerText;
    /// <summary>The countdown turns this colour under <see cref="warningSeconds"/>.</summary>
    public Color warningColor = Color.FromHex("#E5484D");
    public Color normalColor = Color.White;
    public float warningSeconds = 10f;

    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;
    private float preparedUpTo = float.NegativeInfinity;

    public override void Start()
    {
        // Keeps the zero test quiet until the first counted frame.
        minutes = 2;
        seconds = 60;
        Constants.timeUp = false;
        Constants.GameCompleted = false;
        Constants.MissionStart = false;
        Constants.GameFailed = false;
    }

    public override void Update()
    {
        if (Constants.MissionStart && !Constants.GameFailed && !Constants.timeUp && !Constants.GameCompleted)
        {
            // A new start or a continue: every text the countdown will show is made at once.
            if (timer > preparedUpTo)
            {
                ClockText.Prepare((int)timer + 1);
                preparedUpTo = timer;
            }
            timer -= Time.DeltaTime;
            int whole = (int)timer;
            minutes = whole / 60;
            seconds = whole % 60;
            Show();
        }

        if (!Constants.timeUp && minutes == 0 && seconds == 0)
        {
            Constants.timeUp = true;
            var hud = GameUIController.instance;
            if (AdsManager.instance.CheckRewardedVideoIsAvailable()) hud?.ShowRewardedVideoDialogue("Time");
            else hud?.MissionFailed(MissionHeadings.TimeUp);
        }
    }

    // The text is rebuilt only when the shown value changes.
    private void Show()
    {
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            timeNow = ClockText.Format(minutes, seconds);
            if (timerText != null) timerText.Value = timeNow;
        }
        if (timerText != null) timerText.Color = timer < warningSeconds ? warningColor : normalColor;
    }
}
