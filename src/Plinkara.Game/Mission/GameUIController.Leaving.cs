using System.Collections;
using System.Globalization;
using Plinkara.Engine;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>Pause, night view, and the ways out of the scene through the loading step.</summary>
public sealed partial class GameUIController
{
    /// <summary>Bound to the night-view button.</summary>
    public void NightView() => Constants.isNightViewActive = !Constants.isNightViewActive;

    /// <summary>The back key pauses a running mission and resumes a paused one; it does nothing once the end dialogue shows.</summary>
    private void HandleBackKey()
    {
        if (Runtime.Input.BackKeyDown && gameEndDialogue != null && !gameEndDialogue.ActiveSelf)
        {
            if (pausedDialogue != null && pausedDialogue.ActiveSelf) Resume();
            else PauseWithoutAd();
        }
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
        // Back to what was under the pause: a briefing or a continue offer keeps the game held.
        Time.TimeScale = HeldByDialogue ? 0f : 1f;
        pausedDialogue?.SetActive(false);
        Click();
        AdsManager.instance.Hide_mRecBanner();
    }

    public void Home()
    {
        Time.TimeScale = 1f;
        Leave("Menu");
        Click();
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        Leave(GameObject.Scene.Name);
        Click();
    }

    /// <summary>The next level of the mode; after the last one, back to the menu.</summary>
    public void Next()
    {
        Time.TimeScale = 1f;
        Constants.level++;
        Leave(Constants.level >= 21 ? "Menu" : GameObject.Scene.Name);
        Click();
    }

    /// <summary>Back to the menu, which then opens on the gun panel.</summary>
    public void GunSelctionPressed()
    {
        Time.TimeScale = 1f;
        Constants.gunSelectionPressed = true;
        Runtime.Log.Info(Runtime.Preferences.GetInt(Constants.selectedGun).ToString(CultureInfo.InvariantCulture));
        Leave("Menu");
        Click();
    }

    public void RateUs() => AdsManager.instance.RateUs();

    /// <summary>Whether a way out of the scene has begun.</summary>
    public bool Leaving { get; private set; }

    // Every way out: from here on nothing the mission does is recorded, and a head shot in flight
    // ends with no kill (the game runs on behind the loading screen for its four seconds).
    private void Leave(string scene)
    {
        Leaving = true;
        BulletMover.CancelFlights(Runtime);
        StartRoutine(Loading(scene));
    }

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
}
