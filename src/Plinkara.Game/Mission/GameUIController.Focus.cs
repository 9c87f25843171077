using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>What holds the mission still, and the pause when the window loses focus.</summary>
public sealed partial class GameUIController : ILivePlay
{
    /// <summary>A dialogue that holds the game at time scale 0 is open: the briefing, a continue
    /// offer or the end dialogue.</summary>
    private bool HeldByDialogue =>
        Open(objectiveDialogue) || Open(RewardedVideoTimesUpDialogue) || Open(RewardedVideoBulletFinishedDialogue) || Open(gameEndDialogue);

    /// <summary>The mission runs under the player's eyes: started, nothing holding it, not paused
    /// and not on its way out through the loading screen.</summary>
    public bool InLivePlay => Constants.MissionStart && !HeldByDialogue && !Open(pausedDialogue) && loadingSince < 0 && !Open(loadingScreen);

    /// <summary>The back key's pause: the dialogue and time scale 0, without any ad.</summary>
    private void PauseWithoutAd()
    {
        pausedDialogue?.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Away from the window the mission must not run on unseen, so losing focus pauses it as
    /// the back key does; coming back leaves it paused until the player resumes.</summary>
    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && InLivePlay) PauseWithoutAd();
    }

    private static bool Open(Engine.GameObject? dialogue) => dialogue != null && dialogue.ActiveSelf;
}
