using System.Collections;
using System.Globalization;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>
/// The gameplay HUD: the objective dialogue, counters, coin score and score pop-ups, and the
/// mission's course from the start button to the end dialogue, the continue offers, pause and the
/// ways out of the scene. Its start runs after every other start of the scene, because the player's
/// start sets the game running and the briefing must hold it still.
/// </summary>
[ExecutionOrder(1000)]
public sealed class GameUIController : Component
{
    /// <summary>The fixed label the analytics events carry, whatever the mode.</summary>
    public const string AnalyticsLabel = "Plinkara_QVD";
    public const string LevelCompleted = "LEVEL COMPLETED";

    public static GameUIController? instance;

    public AudioSource? audioSorce;
    public AudioClip? buttonSound;

    public GameObject? objectiveDialogue;
    public Text? objectiveDialogueFruitShotText;
    public Text? objectiveDialoguePlatesShotText;
    public Text? objectiveDialogueBallsShotText;
    public Text? objectiveDialogueBalloonsShotText;
    public Text? objectiveDialogueBottlesShotText;
    public Text? ObjectiveDialogueNoTargetText;
    public Text? inGameObjectiveDialogueTimerText;

    public Text? inGameObjectiveDialogueFruitCounterText;
    public Text? inGameObjectiveDialogueBalloonCounterText;
    public Text? inGameObjectiveDialogueBottleCounterText;
    public Text? inGameObjectiveDialoguePlatesCounterText;
    public Text? inGameObjectiveDialogueBallsCounterText;
    public Text? totalTargetText;
    public Text? scoreText;

    /// <summary>Root of the in-game HUD; pop-ups are placed under it.</summary>
    public GameObject? playerControls;
    public Template? scroreTextPrefab;
    /// <summary>The coin pop-up made last.</summary>
    public GameObject? sc;
    /// <summary>The counter pop-up made last.</summary>
    public GameObject? counter;
    /// <summary>The counter text <see cref="counter"/> flies to.</summary>
    public Transform? dest;
    /// <summary>Set once a pop-up exists, so the per-frame step starts moving them.</summary>
    public bool test;

    public GameObject? loadingScreen;
    /// <summary>Fills while the next scene loads, so the loading screen never looks frozen.</summary>
    public Image? loadingBar;
    public GameObject? zoomUi;

    public GameObject? RewardedVideoTimesUpDialogue;
    public GameObject? RewardedVideoBulletFinishedDialogue;
    public GameObject? gameEndDialogue;
    public Text? gameEndHeadingText;
    public GameObject? pausedDialogue;
    public GameObject? nextButton;
    public GameObject? retryButton;
    public Text? fruitShotsCounter;
    public Text? platesShotsCounter;
    public Text? balloonShotsCounter;
    public Text? bottlesShotsCounter;
    public Text? ballsShotsCounter;
    public GameObject? fadeImage;

    /// <summary>Heading colours of the end dialogue: success and failure.</summary>
    public Color successColor = Color.FromHex("#46C46A");
    public Color failureColor = Color.FromHex("#E5484D");

    // What each HUD text shows now, so a text is rebuilt only when its numbers change.
    private readonly CounterText fruitShown = new(), balloonShown = new(), plateShown = new(), bottleShown = new(), ballShown = new(), totalShown = new();
    private double loadingSince = -1;
    private SceneLoadOperation? loadOperation;

    public override void Awake() => instance = this;

    public override void Start()
    {
        loadingScreen?.SetActive(false);
        Constants.coinsEarn = 0;
        Constants.gunSelectionPressed = false;
        objectiveDialogue?.SetActive(true);
        Constants.GameFailed = false;
        Constants.GameCompleted = false;
        Constants.isHeadShotActive = false;
        Constants.isNightViewActive = false;
        Runtime.Log.Info(Constants.gunName ?? "Null");
        TelemonManager.instance?.AnalyticsLevelStart(AnalyticsLabel, Constants.level);
        Time.TimeScale = 0f;
        AdsManager.instance.Hide_mRecBanner();
    }

    // --- objective board -------------------------------------------------------------------

    /// <summary>Fills the objective dialogue; called by the level's settings once they are written.</summary>
    public void SetObjectives(float timeOfLevel)
    {
        SetText(objectiveDialogueBalloonsShotText, TwoDigits(Constants.requiredBalloonShots));
        SetText(objectiveDialogueBallsShotText, TwoDigits(Constants.requiredBallsShots));
        SetText(objectiveDialogueBottlesShotText, TwoDigits(Constants.requiredBottleShots));
        SetText(objectiveDialogueFruitShotText, TwoDigits(Constants.requiredfruitShots));
        SetText(objectiveDialoguePlatesShotText, TwoDigits(Constants.requiredplatesShots));

        if (HasObjectObjectives)
        {
            SetRowActive(totalTargetText, false);
        }
        else
        {
            SetRowActive(objectiveDialogueBalloonsShotText, false);
            SetRowActive(objectiveDialogueBottlesShotText, false);
            SetRowActive(objectiveDialogueFruitShotText, false);
            SetRowActive(objectiveDialoguePlatesShotText, false);
            SetRowActive(objectiveDialogueBallsShotText, false);
            SetRowActive(totalTargetText, true);
            var level = ActiveLevel();
            SetText(ObjectiveDialogueNoTargetText, level?.levelObjective ?? "");
        }

        int t = (int)timeOfLevel;
        SetText(inGameObjectiveDialogueTimerText, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60));
    }

    /// <summary>A broken target's coins and, when its kind is an objective, its +1, both flying
    /// from where the target was seen to the score and to the counter.</summary>
    public void InstniateScore(int score, Transform targetPosition, string attackedObject)
    {
        var screenPoint = ScreenPointOf(targetPosition.Position);
        var parent = playerControls?.Transform;
        if (scroreTextPrefab != null)
        {
            sc = MakePopUp(screenPoint, parent, "+" + score.ToString(CultureInfo.InvariantCulture));

            Text? target = null;
            if (attackedObject == "Ball" && Constants.requiredBallsShots != 0) target = inGameObjectiveDialogueBallsCounterText;
            else if (attackedObject == "Plate" && Constants.requiredplatesShots != 0) target = inGameObjectiveDialoguePlatesCounterText;
            else if (attackedObject == "Balloon" && Constants.requiredBalloonShots != 0) target = inGameObjectiveDialogueBalloonCounterText;
            else if (attackedObject == "Bottle" && Constants.requiredBottleShots != 0) target = inGameObjectiveDialogueBottleCounterText;
            else if (attackedObject == "Fruit" && Constants.requiredfruitShots != 0) target = inGameObjectiveDialogueFruitCounterText;
            if (target != null)
            {
                counter = MakePopUp(screenPoint, parent, "+1");
                dest = target.Transform;
            }
        }

        Constants.coinsEarn += score;
        // Written at once, so no way out of the mission loses them.
        var prefs = Runtime.Preferences;
        prefs.SetInt(Constants.totalCoins, prefs.GetInt(Constants.totalCoins) + score);
        SetText(scoreText, NumberText.Of(Constants.coinsEarn));
        test = true;

        if (sc != null) Destroy(sc, 2f);
        if (counter != null) Destroy(counter, 2f);
    }

    private GameObject MakePopUp(Vector2 screenPoint, Transform? parent, string text)
    {
        var popUp = Runtime.Instantiate(scroreTextPrefab!, Vector3.Zero, Quaternion.Identity, parent);
        popUp.GetComponent<RectTransform>()?.SetScreenPosition(screenPoint);
        var label = popUp.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = text;
        return popUp;
    }

    private Vector2 ScreenPointOf(Vector3 world)
    {
        var camera = MainCamera();
        if (camera == null) return Runtime.UI.ScreenSize * 0.5f;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Camera? MainCamera() => RenderWorld.Of(Runtime).MainCamera;

    /// <summary>Bound to the night-view button.</summary>
    public void NightView() => Constants.isNightViewActive = !Constants.isNightViewActive;

    public override void Update()
    {
        if (test)
        {
            float f = MathF.Min(2f * MathF.Max(Time.DeltaTime, 0f), 1f);
            if (sc != null && sc.IsAlive && scoreText != null) EaseTowards(sc, scoreText.RectTransform, f);
            if (counter != null && counter.IsAlive && dest != null)
            {
                var to = dest.GameObject.GetComponent<RectTransform>();
                if (to != null) EaseTowards(counter, to, f);
            }
        }

        if (Constants.requiredBalloonShots == 0) SetRowActive(inGameObjectiveDialogueBalloonCounterText, false);
        if (Constants.requiredBottleShots == 0) SetRowActive(inGameObjectiveDialogueBottleCounterText, false);
        if (Constants.requiredfruitShots == 0) SetRowActive(inGameObjectiveDialogueFruitCounterText, false);
        if (Constants.requiredplatesShots == 0) SetRowActive(inGameObjectiveDialoguePlatesCounterText, false);
        if (Constants.requiredBallsShots == 0) SetRowActive(inGameObjectiveDialogueBallsCounterText, false);

        fruitShown.Show(inGameObjectiveDialogueFruitCounterText, Constants.FruitShotsCounter, Constants.requiredfruitShots, " ", " / ");
        balloonShown.Show(inGameObjectiveDialogueBalloonCounterText, Constants.BalloonShotsCounter, Constants.requiredBalloonShots, " ", " / ");
        plateShown.Show(inGameObjectiveDialoguePlatesCounterText, Constants.PlatesShotsCounter, Constants.requiredplatesShots, " ", " / ");
        bottleShown.Show(inGameObjectiveDialogueBottleCounterText, Constants.BottleShotsCounter, Constants.requiredBottleShots, " ", " / ");
        ballShown.Show(inGameObjectiveDialogueBallsCounterText, Constants.BallsShotsCounter, Constants.requiredBallsShots, " ", " / ");
        totalShown.Show(totalTargetText, Constants.enemyCounter, Constants.totalEnemies, "", "/");

        if (Runtime.Input.BackKeyDown && gameEndDialogue != null && !gameEndDialogue.ActiveSelf)
        {
            if (pausedDialogue != null && pausedDialogue.ActiveSelf) Resume();
            else
            {
                pausedDialogue?.SetActive(true);
                Time.TimeScale = 0f;
            }
        }

        ShowLoadingProgress();
    }

    private static void EaseTowards(GameObject popUp, RectTransform target, float fraction)
    {
        var rect = popUp.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.SetScreenPosition(Vector2.Lerp(rect.ScreenPosition, target.ScreenPosition, fraction));
    }

    // --- mission course --------------------------------------------------------------------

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
    /// that has already ended keeps its outcome.</summary>
    public void MissionFailed(string st)
    {
        if (MissionOver) return;
        StartRoutine(EndDialogue(st));
        Constants.GameFailed = true;
    }

    /// <summary>Called when the objective counters reach the objective.</summary>
    public void MissionDone()
    {
        // Once won or lost, a late break must not unlock, report or flip the outcome again.
        if (MissionOver) return;
        if (Constants.PlatesShotsCounter < Constants.requiredplatesShots
            || Constants.BallsShotsCounter < Constants.requiredBallsShots
            || Constants.FruitShotsCounter < Constants.requiredfruitShots
            || Constants.BalloonShotsCounter < Constants.requiredBalloonShots
            || Constants.BottleShotsCounter < Constants.requiredBottleShots)
        {
            Constants.GameFailed = true;
            StartRoutine(EndDialogue("FAILED"));
            return;
        }

        Constants.GameCompleted = true;
        StartRoutine(EndDialogue(LevelCompleted));

        // Completing the highest unlocked level of the mode unlocks the next one.
        Unlock(Constants.LastLevelUnLockEasyMode, "EasyMode");
        Unlock(Constants.LastLevelUnLockHardMode, "HardMode");
        Unlock(Constants.LastLevelUnLockChallengingMode, "ChallengingMode");

        TelemonManager.instance?.AnalyticsLevelComplete(AnalyticsLabel, Constants.level);
        if (Constants.level % 2 != 0) InAppReviewManager.instance.InAppReview();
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
        if (st == LevelCompleted) nextButton?.SetActive(true);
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
        }
        if (gameEndHeadingText != null)
        {
            gameEndHeadingText.Value = st;
            gameEndHeadingText.Color = st == LevelCompleted ? successColor : failureColor;
        }
    }

    private static string Summary(string missedPrefix, int broken, int required) =>
        broken < required
            ? missedPrefix + (required - broken).ToString(CultureInfo.InvariantCulture)
            : TwoDigits(broken);

    /// <summary>The time-up ("Time") or bullets-out ("Bullet") continue offer; pauses the game.</summary>
    public void ShowRewardedVideoDialogue(string reason)
    {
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
            MissionFailed("TIME's UP");
            RewardedVideoTimesUpDialogue?.SetActive(false);
        }
        else
        {
            MissionFailed("BULLET FINISHED");
            RewardedVideoBulletFinishedDialogue?.SetActive(false);
        }
        // The end step waits in game time.
        Time.TimeScale = 1f;
    }

    public void GamePaused()
    {
        pausedDialogue?.SetActive(true);
        Time.TimeScale = 0f;
        AdsManager.instance.Show_mRecBanner();
        if (RemoteConfigManager.Instance is { showAd: true }) AdsManager.instance.ShowInterstitial();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        pausedDialogue?.SetActive(false);
        Click();
        AdsManager.instance.Hide_mRecBanner();
    }

    // --- leaving ---------------------------------------------------------------------------

    public void Home()
    {
        Time.TimeScale = 1f;
        StartRoutine(Loading("Menu"));
        Click();
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        StartRoutine(Loading(GameObject.Scene.Name));
        Click();
    }

    /// <summary>The next level of the mode; after the last one, back to the menu.</summary>
    public void Next()
    {
        Time.TimeScale = 1f;
        Constants.level++;
        StartRoutine(Loading(Constants.level >= 21 ? "Menu" : GameObject.Scene.Name));
        Click();
    }

    /// <summary>Back to the menu, which then opens on the gun panel.</summary>
    public void GunSelctionPressed()
    {
        Time.TimeScale = 1f;
        Constants.gunSelectionPressed = true;
        Runtime.Log.Info(Runtime.Preferences.GetInt(Constants.selectedGun).ToString(CultureInfo.InvariantCulture));
        StartRoutine(Loading("Menu"));
        Click();
    }

    public void RateUs() => AdsManager.instance.RateUs();

    // Real time: the loading screen runs its course even when the game is paused behind it.
    private IEnumerator Loading(string scene)
    {
        loadingScreen?.SetActive(true);
        if (pausedDialogue == null || !pausedDialogue.ActiveSelf) AdsManager.instance.ShowInterstitial();
        if (loadingSince < 0) loadingSince = Time.UnscaledTimeAsDouble;
        yield return Wait.RealSeconds(4f);
        AdsManager.instance.Hide_mRecBanner();
        loadOperation = Runtime.Scenes.LoadSceneAsync(scene);
    }

    private void ShowLoadingProgress()
    {
        if (loadingSince < 0 || loadingBar == null) return;
        // The wait fills most of the bar; the load itself the rest.
        float waited = (float)((Time.UnscaledTimeAsDouble - loadingSince) / 4.0);
        loadingBar.FillAmount = loadOperation != null ? 0.8f + 0.2f * loadOperation.Progress : 0.8f * MathF.Min(waited, 1f);
    }

    // --- helpers ---------------------------------------------------------------------------

    private static bool MissionOver => Constants.GameCompleted || Constants.GameFailed;

    private static bool HasObjectObjectives =>
        Constants.requiredfruitShots != 0 || Constants.requiredplatesShots != 0 || Constants.requiredBallsShots != 0
        || Constants.requiredBottleShots != 0 || Constants.requiredBalloonShots != 0;

    private LevelHandler? ActiveLevel()
    {
        var controller = GameController.instance;
        if (controller == null) return null;
        var list = Constants.selectedMode switch
        {
            "EasyMode" => controller.levels,
            "HardMode" => controller.HardModelevels,
            _ => controller.ChallengingModelevels,
        };
        int i = Constants.level - 1;
        return i >= 0 && i < list.Count ? list[i].GetComponent<LevelHandler>() : null;
    }

    private void Click()
    {
        if (audioSorce != null && buttonSound != null) audioSorce.PlayOneShot(buttonSound);
    }

    /// <summary>": " and the count as at least two digits (5 → ": 05").</summary>
    private static string TwoDigits(int count) =>
        ": " + (count / 10).ToString(CultureInfo.InvariantCulture) + (count % 10).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>A row is the text's parent, holding the text and its icon.</summary>
    private static void SetRowActive(Text? text, bool active)
    {
        var row = text?.Transform.Parent?.GameObject;
        if (row != null && row.ActiveSelf != active) row.SetActive(active);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A HUD counter's last shown numbers.</summary>
    private sealed class CounterText
    {
        private int count = int.MinValue, required = int.MinValue;

        public void Show(Text? text, int c, int r, string lead, string separator)
        {
            if (text == null || (c == count && r == required)) return;
            count = c;
            required = r;
            text.Value = lead + c.ToString(CultureInfo.InvariantCulture) + separator + r.ToString(CultureInfo.InvariantCulture);
        }
    }
}
