using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests;

/// <summary>Ways for a test to bring the local ad platform to a state without waiting for it.</summary>
internal static class AdsTestExtensions
{
    /// <summary>Loads the rewarded unit at once (initialising the platform first if it is not).</summary>
    public static void MakeRewardedReady(this AdsManager ads)
    {
        if (ads.veltro_RewardedVideo_Id.Length == 0) ads.veltro_RewardedVideo_Id = "test-rewarded";
        var local = Assert.IsType<LocalAdPlatform>(ads.Platform);
        if (!local.IsInitialized) ads.InitAds();
        ads.RequestRewardedVideo();
        local.FinishLoadsNow();
        Assert.True(ads.RewardedVideoReady);
    }

    public static LocalAdPlatform Local(this AdsManager ads) => Assert.IsType<LocalAdPlatform>(ads.Platform);
}
