using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;

namespace Plinkara.Game.Player;

/// <summary>
/// The full-screen fade of the player's view: a fade-in when the level starts, and a fade-out when
/// the player dies or restarts, whose end fails the mission.
/// </summary>
public sealed class LevelLoadFade : Component
{
    /// <summary>Layer the fade object is put on while it shows.</summary>
    public const int FadeLayer = 14;
    /// <summary>A fade-in holds the screen covered this long (real time) after the level has loaded.</summary>
    public const float LoadHoldSeconds = 0.8f;

    /// <summary>The full-screen fade object, active only while a fade runs. Not this component's
    /// own object: hiding it must not end the fade.</summary>
    public GameObject? LevelLoadFadeobj;
    /// <summary>The full-screen image whose colour is faded.</summary>
    public Image? fadeImage;

    private float loadedAt;
    private Routine? running;

    /// <summary>True while a fade is under way.</summary>
    public bool Fading => running != null && !running.IsDone;

    public override void Awake()
    {
        // The fade belongs to the scene, so its creation is the level's load.
        loadedAt = Time.UnscaledTime;
    }

    /// <summary>
    /// Fades the screen from <paramref name="color"/> to clear over <paramref name="fadeLength"/>
    /// seconds when <paramref name="fadeIn"/> is set, or from clear to it when not. The fade-in runs
    /// in real time, so it is over while the briefing still holds game time still; the fade-out
    /// runs in game time and stands still under a pause.
    /// </summary>
    public void FadeAndLoadLevel(Color color, float fadeLength, bool fadeIn)
    {
        if (LevelLoadFadeobj != null) LevelLoadFadeobj.Layer = FadeLayer;
        if (fadeImage != null) fadeImage.Color = color;
        LevelLoadFadeobj?.SetActive(true);
        StopRoutine(running);
        running = StartRoutine(fadeIn ? FadeIn(fadeLength) : FadeOut(fadeLength));
    }

    /// <summary>Covered, then clear.</summary>
    public void FadeIn(Color color, float seconds) => FadeAndLoadLevel(color, seconds, true);

    /// <summary>Clear, then covered; the end fails the mission.</summary>
    public void FadeOut(Color color, float seconds) => FadeAndLoadLevel(color, seconds, false);

    private IEnumerator FadeIn(float fadeLength)
    {
        float elapsed = 0f;
        while (elapsed < fadeLength)
        {
            if (Time.UnscaledTime - loadedAt > LoadHoldSeconds)
            {
                elapsed += Time.UnscaledDeltaTime;
                SetAlpha(InverseLerp(fadeLength, 0f, elapsed, fadeLength));
            }
            yield return null;
        }
        LevelLoadFadeobj?.SetActive(false);
    }

    private IEnumerator FadeOut(float fadeLength)
    {
        SetAlpha(0f);
        float elapsed = 0f;
        while (elapsed < fadeLength)
        {
            elapsed += Time.DeltaTime;
            SetAlpha(InverseLerp(0f, fadeLength, elapsed, fadeLength));
            yield return null;
        }
        GameUIController.instance?.MissionFailed(MissionHeadings.PlayerDied);
        yield return Wait.Seconds(1f);
        LevelLoadFadeobj?.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (fadeImage != null) fadeImage.Color = fadeImage.Color.WithAlpha(alpha);
    }

    // Where value lies from 'from' to 'to', clamped to 0..1; 0 for a fade of no length.
    private static float InverseLerp(float from, float to, float value, float length)
    {
        if (!(length > 0f) || from == to) return 0f;
        return Math.Clamp((value - from) / (to - from), 0f, 1f);
    }
}
