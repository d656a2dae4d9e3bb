using Veltrane.Platform.Services;

namespace Veltrane.Game.Services.Ads;

public partial class AdMob_Manager
{
    /// <summary>Ad configuration per platform and store.</summary>
    [Serializable]
    public class PlatformData
    {
        /// <summary>Builds for Google Play; the desktop build uses it too.</summary>
        public PlatformAdData AndroidAdData = new();

        /// <summary>Builds for every other store.</summary>
        public PlatformAdData ThirdPartyAndroidAdData = new();

        /// <summary>Another platform's; never chosen here.</summary>
        public PlatformAdData IosAdData = new();

        /// <summary>The configuration of this build: the Google Play one, as no other store exists on the desktop.</summary>
        public PlatformAdData? GetActive() => AndroidAdData;
    }

    [Serializable]
    public class PlatformAdData
    {
        public string appId = "app-xxxxxxxxxxxxxxxx~xxxxxxxxxx";
        public AdFloorIDs[] interstitialFloorData = [];
        public AdFloorIDs[] bannerFloorData = [];
        public AdFloorIDs[] rewardFloorData = [];
        public AdFloorIDs[] rewardedInterstitialFloorData = [];
        public bool tagForChildDirectedTreatment;
        public List<string> testDeviceIds = new();
    }

    /// <summary>The ad unit ids of one slot, in the order a failing slot tries them.</summary>
    [Serializable]
    public class AdFloorIDs
    {
        public string[] floorId = [];

        public AdFloorIDs() { }
        public AdFloorIDs(params string[] ids) => floorId = ids;
    }

    public enum BannerSizeType { NONE = 0, SMARTBANNER = 1, BANNER = 2, LEADERBOARD = 3, MEDIUMRECTANGLE = 4 }

    [Serializable]
    public struct IntVector2
    {
        public int x, y;
        public IntVector2(int x, int y) { this.x = x; this.y = y; }
    }

    /// <summary>The four ad kinds; each has its own slots, flags and floor index.</summary>
    public enum AdKind { Interstitial, Banner, Reward, RewardedInterstitial }

    internal static AdSize SizeOf(BannerSizeType type) => type switch
    {
        BannerSizeType.MEDIUMRECTANGLE => AdSize.MediumRectangle,
        BannerSizeType.LEADERBOARD => AdSize.Leaderboard,
        BannerSizeType.BANNER => AdSize.Banner,
        _ => AdSize.SmartBanner,
    };
}
