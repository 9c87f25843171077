using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>
/// The gameplay HUD: the objective dialogue, counters, coin score and score pop-ups, and the
/// mission's course from the start button to the end dialogue, the continue offers, pause and the
/// ways out of the scene. Its start runs after every other start of the scene, because the player's
/// start sets the game running and the briefing must hold it still.
/// </summary>
[ExecutionOrder(ExecutionOrders.GameUIController)]
public sealed partial class GameUIController : Component
{
    /// <summary>The fixed label the analytics events carry, whatever the mode.</summary>
    public const string AnalyticsLabel = "Plinkara_QVD";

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
    /// <summary>The end dialogue's rate button, shown only while the store page is set.</summary>
    public GameObject? rateUsButton;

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
        var ads = AdsManager.instance;
        rateUsButton?.SetActive(StoreLinks.IsSet(ads.rateUsLink));
        ads.Hide_mRecBanner();
    }

    public override void Update()
    {
        MovePopUps();
        ShowCounters();
        HandleBackKey();
        ShowLoadingProgress();
    }

    private void Click()
    {
        if (audioSorce != null && buttonSound != null) audioSorce.PlayOneShot(buttonSound);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
