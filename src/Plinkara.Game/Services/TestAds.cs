using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// The panel for trying every ad format by hand: each button forwards to the ad manager, and the
/// rewarded video's reward is written to the log with its placement text.
/// </summary>
public sealed class TestAds : Component
{
    private Action<string>? grant;

    public override void OnEnable()
    {
        grant ??= rewardedVideoGrant;
        AdsManager.RewardedVideoComplete += grant;
    }

    public override void OnDisable()
    {
        if (grant != null) AdsManager.RewardedVideoComplete -= grant;
    }

    public void showbanner() => AdsManager.instance.ShowBanner();

    public void showbanner(int index) => AdsManager.instance.ShowBanner(index);

    public void hidebanner() => AdsManager.instance.HideAllBanner();

    public void showmRecbanner() => AdsManager.instance.Show_mRecBanner();

    public void hidemRecbanner() => AdsManager.instance.Hide_mRecBanner();

    public void showInterstitial() => AdsManager.instance.ShowInterstitial();

    public void showInterstitial(int index) => AdsManager.instance.ShowInterstitial(index);

    public void showrewardedVideo() => AdsManager.instance.ShowRewardedVideo("");

    public void showrewardedVideoWithparameter() => AdsManager.instance.ShowRewardedVideo("giftbox");

    public void rewardedVideoGrant(string placement) => Runtime.Log.Info("Reward granted with parameter : " + placement);
}
