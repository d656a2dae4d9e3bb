/*
 * Loads, moves, shows and hides banners, using parallel arrays indexed by slot for the view, its
 * loading, ready, visible and wanted flags, and the last request. A load marks the slot busy and
 * passes the request to Later; the view's events come back to BannerAdLoaded or
 * BannerAdFailedToLoad, and after a load the wanted flag decides whether the banner is shown. One
 * slot is active at a time, and activating another hides the rest. Overlays share one depth
 * counter and one saved state, so an overlay hide needs a matching ShowBannerAd without force.
 */
using System.Collections;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Ads;

// Banner slots: loads at a position or at dp coordinates, the per-slot record of the last request, reload on a
// size change, and show/hide with nested overlay levels.
public partial class AdMob_Manager
{
    /// <summary>
    /// Frames that ReloadBannerAd lets pass between destroying the old view and requesting the new
    /// one.
    /// </summary>
    public const int BannerReloadFrames = 10;

    private bool CheckBanner(int b) => CheckSlot(AdKind.Banner, b, "banner ad", "bannerId");

    /// <summary>
    /// Hides the other slots that are visible or wanted, then switches. The hides are not overlay
    /// hides, so the overlay depth and the saved state stay as they are.
    /// </summary>
    public void SetActiveBannerRefId(int bannerRefId)
    {
        for (int k = 0; k < bannerIsReady.Length; k++)
            if (k != bannerRefId && (bannerIsVisible[k] || bannerWantedVisible[k])) HideBannerAd(k, false);
        activeBannerRefId = bannerRefId;
    }

    /// <summary>
    /// Ends in one of three ways: an idle slot gets a new request, a busy slot of the same size is
    /// only moved and shown, and a busy slot of another or unrecorded size is destroyed and
    /// reloaded.
    /// </summary>
    public void LoadBannerAd(AdSize adSize, AdPosition adPosition, bool displayImmediately, int bannerRefId)
    {
        int b = bannerRefId;
        if (!enableAdMob || !CheckBanner(b)) return;
        Debug($"LoadBannerAd({adSize}, {adPosition}, {displayImmediately}, {b})");
        if (b != activeBannerRefId) SetActiveBannerRefId(b);
        bannerWantedVisible[b] = displayImmediately;
        // An explicit request to display drops any open overlay levels; otherwise the banner would
        // wait for ShowBannerAd calls to count them down.
        if (displayImmediately) bannerOverlayDepth = 0;
        bool busy = bannerIsLoading[b] || bannerIsReady[b] || bannerIsVisible[b];
        if (busy && bannerInMemorySizeSet[b] && bannerInMemorySize[b] == adSize)
        {
            if (!bannerInMemoryPositionSet[b] || bannerInMemoryPosition[b] != adPosition || bannerInMemoryUseXYPosition[b])
            {
                // The record is updated even before initialization, when there is no view to move
                // yet, so a later reload uses the new position.
                bannerInMemoryPosition[b] = adPosition;
                bannerInMemoryPositionSet[b] = true;
                bannerInMemoryUseXYPosition[b] = false;
                if (!initialized) return;
                Debug("Repositioning AdMob Banner to " + adPosition);
                var view = adMobBanner[b];
                if (view != null) Later(() => view.SetPosition(adPosition));
            }
            if (displayImmediately && !bannerIsVisible[b]) ShowBannerAd(b, true);
            return;
        }
        if (busy)
        {
            SizeMismatchLine(b, adSize);
            // ReloadBannerAd destroys the active slot, not the one passed to it, so it relies on
            // this slot having been made active above.
            StartRoutine(ReloadBannerAd(adSize, adPosition, displayImmediately, b));
            return;
        }
        // Before initialization nothing is sent. A smart banner only keeps its position for
        // PreloadBannerAd, while any other size sets the slot's preload type to NONE, which
        // PreloadBannerAd skips.
        if (initialized)
        {
            // Set before the request goes through Later, so a second call in the meantime finds
            // the slot busy and sends no second request.
            bannerIsLoading[b] = true;
            Later(() => SendBannerAdLoadRequest(adSize, adPosition, 0, 0, b));
        }
        else if (adSize != AdSize.SmartBanner) preloadBannerType[b] = BannerSizeType.NONE;
        else preloadBannerPosition[b] = adPosition;
    }

    /// <summary>
    /// Same flow as the position overload, but a busy slot of matching size is moved on every call,
    /// without comparing the old and new coordinates.
    /// </summary>
    public void LoadBannerAd(AdSize adSize, int xPos, int yPos, bool displayImmediately, int bannerRefId)
    {
        int b = bannerRefId;
        if (!enableAdMob || !CheckBanner(b)) return;
        Debug($"LoadBannerAd({adSize}, {xPos}, {yPos}, {displayImmediately}, {b})");
        if (b != activeBannerRefId) SetActiveBannerRefId(b);
        bannerWantedVisible[b] = displayImmediately;
        if (displayImmediately) bannerOverlayDepth = 0;
        if (bannerIsLoading[b] || bannerIsReady[b] || bannerIsVisible[b])
        {
            if (!bannerInMemorySizeSet[b] || bannerInMemorySize[b] != adSize)
            {
                SizeMismatchLine(b, adSize);
                StartRoutine(ReloadBannerAd(adSize, xPos, yPos, displayImmediately, b));
            }
            else if (initialized)
            {
                Debug($"Repositioning AdMob Banner to {xPos}, {yPos}");
                InternalSetBannerPosition(b, xPos, yPos);
                if (displayImmediately && !bannerIsVisible[b]) ShowBannerAd(b, true);
            }
            return;
        }
        if (initialized)
        {
            bannerIsLoading[b] = true;
            // TopLeft is the marker that makes SendBannerAdLoadRequest use the coordinates; with
            // any other position it passes zeros to the network.
            Later(() => SendBannerAdLoadRequest(adSize, AdPosition.TopLeft, xPos, yPos, b));
        }
        else if (adSize != AdSize.SmartBanner) preloadBannerType[b] = BannerSizeType.NONE;
        else preloadBannerPosition[b] = AdPosition.Top;
    }

    public void LoadBannerAd(int width, int height, int xPos, int yPos, bool displayImmediately, int bannerRefId)
    {
        if (enableAdMob) LoadBannerAd(AdSize.Custom(width, height), xPos, yPos, displayImmediately, bannerRefId);
    }

    public void LoadBannerAd(int width, int height, AdPosition adLayout, bool displayImmediately)
    {
        if (enableAdMob) LoadBannerAd(AdSize.Custom(width, height), adLayout, displayImmediately, 0);
    }

    /// <summary>Loads slot <paramref name="bannerRefId"/> again from the record of its last request.</summary>
    public void LoadBannerAd(bool displayImmediately, bool forcedInternalCall, int bannerRefId)
    {
        int b = bannerRefId;
        if (!enableAdMob || !BannerSlot(b) || !bannerInMemorySizeSet[b]) return;
        // A forced internal call loads with false, so the overload it calls neither resets the
        // overlay depth nor shows the banner itself.
        bool pass = !forcedInternalCall && displayImmediately;
        if (bannerInMemoryUseXYPosition[b])
            LoadBannerAd(bannerInMemorySize[b], bannerInMemoryPositionXY[b].x, bannerInMemoryPositionXY[b].y, pass, b);
        else LoadBannerAd(bannerInMemorySize[b], bannerInMemoryPosition[b], pass, b);
        // Must come after the load, which has just written false to this flag. Example:
        // ShowBannerAd on an idle slot calls (true, true, b); the load runs with false, then the
        // flag becomes true and BannerAdLoaded shows the banner.
        if (forcedInternalCall) bannerWantedVisible[b] = displayImmediately;
    }

    private void SizeMismatchLine(int b, AdSize wanted)
    {
        if (!bannerInMemorySizeSet[b]) Debug("Banner in memory size not set..");
        else Debug($"Loaded banner size: {bannerInMemorySize[b].Height}x{bannerInMemorySize[b].Width} does not match wanted: {wanted.Height}x{wanted.Width}");
    }

    /// <summary>
    /// The forced destroy clears the busy flags, so the load after the wait sends a new request
    /// instead of finding a size mismatch again.
    /// </summary>
    public IEnumerator ReloadBannerAd(AdSize adSize, AdPosition adPosition, bool displayImmediately, int bannerRefId)
    {
        Debug("Reloading banner ad..");
        DestroyBannerAd(true);
        for (int i = 0; i < BannerReloadFrames; i++) yield return null;
        LoadBannerAd(adSize, adPosition, displayImmediately, bannerRefId);
    }

    public IEnumerator ReloadBannerAd(AdSize adSize, int xPos, int yPos, bool displayImmediately, int bannerRefId)
    {
        Debug("Reloading banner ad..");
        DestroyBannerAd(true);
        for (int i = 0; i < BannerReloadFrames; i++) yield return null;
        LoadBannerAd(adSize, xPos, yPos, displayImmediately, bannerRefId);
    }

    /// <summary>
    /// Without force this call closes one overlay level, and only the last one restores the state
    /// saved before the first. Example: the banner is wanted and two overlays hide it, so the depth
    /// is 2; the first call lowers it to 1 and returns, the second reaches 0, sets wanted back to
    /// true and shows the banner.
    /// </summary>
    public void ShowBannerAd(int bannerRefId, bool forceShow)
    {
        if (!enableAdMob || !BannerSlot(bannerRefId)) return;
        Debug($"ShowBannerAd({forceShow})");
        SetActiveBannerRefId(bannerRefId);
        int a = activeBannerRefId;
        if (bannerOverlayDepth <= 0 || forceShow)
        {
            bannerOverlayDepth = 0;
            bannerWantedVisible[a] = true;
        }
        else
        {
            Debug("bannerOverlayDepth was " + bannerOverlayDepth);
            bannerOverlayDepth--;
            if (bannerOverlayDepth > 0) return;
            Debug($"bannerOverlayDepth is now {bannerOverlayDepth} setting wanted visible state to {bannerPrevState}");
            bannerWantedVisible[a] = bannerPrevState;
            Debug("Banner wanted set to prev state: " + bannerPrevState);
        }
        if (!bannerWantedVisible[a] || bannerIsVisible[a]) return;
        if (!bannerIsReady[a])
        {
            // An idle slot is reloaded from its recorded request. If a load is already running,
            // the wanted flag set above is enough, as BannerAdLoaded checks it.
            if (!bannerIsLoading[a]) LoadBannerAd(true, true, a);
            else Debug("Banner already loading, now we wait..");
            return;
        }
        if (initialized) InternalShowBanner(a);
    }

    /// <summary>
    /// Hides one slot. An overlay hide counts a level only when the slot is the active one, as the
    /// depth and saved state belong to that slot.
    /// </summary>
    public void HideBannerAd(int bannerRefId, bool isOverlay)
    {
        int b = bannerRefId;
        if (!BannerSlot(b)) return;
        Debug($"HideBannerAd({b}, {isOverlay})");
        if (isOverlay && b == activeBannerRefId)
        {
            // Saved at the first level only; at deeper levels the flag is already false and would
            // overwrite the state to restore.
            if (bannerOverlayDepth == 0) bannerPrevState = bannerWantedVisible[b];
            bannerOverlayDepth++;
        }
        Debug("bannerOverlayDepth is now " + bannerOverlayDepth);
        // Cleared before BannerAdHidden runs, because that method shows the banner again if it is
        // still wanted.
        bannerWantedVisible[b] = false;
        if (adMobBanner[b] != null && initialized)
        {
            InternalHideBanner(b);
            if (bannerIsVisible[b]) BannerAdHidden(b);
        }
        bannerIsVisible[b] = false;
    }

    /// <summary>
    /// Adds a single overlay level however many slots are hidden, since the loop hides each slot
    /// with isOverlay false.
    /// </summary>
    public void HideBannerAd(bool isOverlay)
    {
        Debug($"HideBannerAd({isOverlay})");
        if (isOverlay)
        {
            if (bannerOverlayDepth == 0) bannerPrevState = BannerSlot(activeBannerRefId) && bannerWantedVisible[activeBannerRefId];
            bannerOverlayDepth++;
        }
        Debug("bannerOverlayDepth is now " + bannerOverlayDepth);
        for (int k = 0; k < bannerIsReady.Length; k++)
            if (bannerWantedVisible[k] || bannerIsVisible[k]) HideBannerAd(k, false);
    }

    /// <summary>
    /// Replaces the slot's view with a new one, starts its load and records the request. The new
    /// view stays hidden until InternalShowBanner.
    /// </summary>
    public void SendBannerAdLoadRequest(AdSize adSize, AdPosition adPosition, int xPos, int yPos, int bannerRefId)
    {
        int b = bannerRefId;
        if (!CheckBanner(b) || network == null) return;
        // Only the size sent to the network is adapted to the screen width in dp. The record keeps
        // the requested adSize, so a later call with SmartBanner still matches it and does not
        // cause a reload.
        var size = useCustomSmartBannerSize && adSize == AdSize.SmartBanner
            ? AdSize.AdaptiveFullWidth((int)MathF.Floor(PxToDp(Screen.Width)))
            : adSize;
        var old = adMobBanner[b];
        adMobBanner[b] = null;
        old?.Destroy();
        var unit = CurrentFloorId(AdKind.Banner, b);
        if (unit == null) { NoFloor(AdKind.Banner, b); return; }
        bool byXY = adPosition == AdPosition.TopLeft;
        var view = network.CreateBanner(unit, size, adPosition, byXY ? xPos : 0, byXY ? yPos : 0);
        adMobBanner[b] = view;
        // An event counts only while its view is still the slot's view, so a late result from a
        // replaced or destroyed banner cannot change the flags of its successor.
        view.Loaded += () => Later(() => { if (ReferenceEquals(adMobBanner[b], view)) BannerAdLoaded(b); });
        view.LoadFailed += e => Later(() => { if (ReferenceEquals(adMobBanner[b], view)) BannerAdFailedToLoad(e, b); });
        view.Load(GenerateAdRequest());
        view.Hide();
        bannerIsLoading[b] = true;
        bannerIsVisible[b] = false;
        bannerIsReady[b] = false;
        bannerInMemorySize[b] = adSize;
        bannerInMemoryPosition[b] = adPosition;
        bannerInMemoryPositionXY[b] = new IntVector2(xPos, yPos);
        bannerInMemorySizeSet[b] = bannerInMemoryPositionSet[b] = true;
        bannerInMemoryUseXYPosition[b] = byXY;
    }

    public void SendBannerAdLoadRequest(AdSize adSize, int xPos, int yPos, int bannerRefId) =>
        SendBannerAdLoadRequest(adSize, AdPosition.TopLeft, xPos, yPos, bannerRefId);

    public void SendBannerAdLoadRequest(AdSize adSize, AdPosition adPosition, int bannerRefId) =>
        SendBannerAdLoadRequest(adSize, adPosition, 0, 0, bannerRefId);

    /// <summary>
    /// The wanted check stops a show whose request has been withdrawn. The slot is marked visible
    /// and the shown event raised from here, not from an event of the view.
    /// </summary>
    public void InternalShowBanner(int bannerRefId)
    {
        int b = bannerRefId;
        var view = BannerSlot(b) ? adMobBanner[b] : null;
        if (view == null || !bannerWantedVisible[b]) return;
        Later(view.Show);
        if (!bannerIsVisible[b]) BannerAdVisible(b);
    }

    public void InternalHideBanner(int bannerRefId)
    {
        var view = BannerSlot(bannerRefId) ? adMobBanner[bannerRefId] : null;
        if (view != null) Later(view.Hide);
    }

    public void InternalDestroyBanner(int bannerRefId)
    {
        var view = BannerSlot(bannerRefId) ? adMobBanner[bannerRefId] : null;
        if (view == null) return;
        // Emptied before Later runs, so events still coming from this view fail the
        // ReferenceEquals test and are dropped.
        adMobBanner[bannerRefId] = null;
        Later(view.Destroy);
    }

    public void InternalSetBannerPosition(int bannerRefId, int xPos, int yPos)
    {
        int b = bannerRefId;
        if (!BannerSlot(b)) return;
        // The record follows the move, so a retry reloads where the banner now is.
        bannerInMemoryPositionXY[b] = new IntVector2(xPos, yPos);
        bannerInMemoryPosition[b] = AdPosition.TopLeft;
        bannerInMemoryUseXYPosition[b] = bannerInMemoryPositionSet[b] = true;
        var view = adMobBanner[b];
        if (view != null) Later(() => view.SetPosition(xPos, yPos));
    }

    /// <summary>
    /// If the banner is no longer wanted by the time it counts as visible, it is hidden again at
    /// once.
    /// </summary>
    public void BannerAdVisible(int bannerRefId)
    {
        int b = bannerRefId;
        Debug("Banner ad visible " + b);
        bannerIsVisible[b] = true;
        Later(() => OnBannerAdShown?.Invoke());
        if (!bannerWantedVisible[b]) HideBannerAd(b, false);
    }

    public void BannerAdHidden(int bannerRefId)
    {
        int b = bannerRefId;
        bannerIsVisible[b] = false;
        Later(() => OnBannerAdClosed?.Invoke());
        if (bannerWantedVisible[b]) ShowBannerAd(b, false);
    }

    /// <summary>
    /// Turns a finished load into a ready slot, then shows or hides it by the wanted flag as it
    /// stands now, which may have changed since the request. The time to the first banner load is
    /// logged once.
    /// </summary>
    public void BannerAdLoaded(int bannerRefId)
    {
        int b = bannerRefId;
        if (!initialized || !BannerSlot(b)) return;
        Debug("Banner ad loaded");
        if (!hasLoadedAnyBanner)
        {
            hasLoadedAnyBanner = true;
            Later(() => FirebaseAnalyticsManager.LogEvent("admob_ttl", "first_ban_load", GameTime.RealtimeSinceStartup));
        }
        bannerIsReady[b] = true;
        bannerIsLoading[b] = false;
        LoadSucceeded(AdKind.Banner, b);
        Later(() => OnBannerAdReady?.Invoke());
        if (bannerWantedVisible[b]) Later(() => ShowBannerAd(b, false));
        else Later(() => HideBannerAd(b, false));
    }

    /// <summary>
    /// Frees the slot before the retry is passed to Later, so the retry does not find it busy.
    /// Without an error object the analytics code is -1.
    /// </summary>
    public void BannerAdFailedToLoad(AdError? loadAdError, int bannerRefId)
    {
        int b = bannerRefId;
        if (!initialized || !BannerSlot(b)) return;
        if (loadAdError != null)
        {
            DebugError("Failed to load banner ad! " + loadAdError.Message);
            if (loadAdError.MediationResponse != null) DebugError("Mediation Response: " + loadAdError.MediationResponse);
        }
        bannerIsReady[b] = bannerIsLoading[b] = false;
        Later(() => OnBannerAdFailedToLoad?.Invoke(loadAdError));
        Later(() => FirebaseAnalyticsManager.LogEvent("banner_ad_load_failed", "error", loadAdError?.Code ?? -1));
        Later(() => AttemptBannerAdRetry(b));
    }

    /// <summary>
    /// Sends the loads configured per slot, showing a slot if its preload setting or an earlier
    /// LoadBannerAd call asked for it. Loading a slot makes it active, so the last one loaded here
    /// ends up active.
    /// </summary>
    public void PreloadBannerAd()
    {
        for (int b = 0; b < preloadBannerType.Length; b++)
        {
            if (preloadBannerType[b] == BannerSizeType.NONE) continue;
            LoadBannerAd(SizeOf(preloadBannerType[b]), preloadBannerPosition[b],
                displayPreloadBannerImmediately[b] || bannerWantedVisible[b], b);
        }
    }

    /// <summary>
    /// With force, clears the active slot's flags and destroys its view once initialized. Without
    /// force an existing view is kept and the banners are only hidden, so they can be shown again
    /// without a load.
    /// </summary>
    public void DestroyBannerAd(bool forceDestroy)
    {
        Debug($"DestroyBannerAd({forceDestroy})");
        int a = activeBannerRefId;
        if (!BannerSlot(a)) return;
        var view = adMobBanner[a];
        if (forceDestroy || view == null)
            bannerWantedVisible[a] = bannerIsLoading[a] = bannerIsReady[a] = bannerIsVisible[a] = false;
        if (view == null) return;
        if (!forceDestroy) HideBannerAd(false);
        else if (initialized) InternalDestroyBanner(a);
    }

    public void DestroyBannerAd(int bannerRefId, bool forceDestroy)
    {
        if (!BannerSlot(bannerRefId)) return;
        // The overload called next works on the active slot, so this slot has to become active
        // first.
        SetActiveBannerRefId(bannerRefId);
        DestroyBannerAd(forceDestroy);
    }

    public static bool IsStandardBannerSize(AdSize adSize) =>
        adSize == AdSize.Banner || adSize == AdSize.Leaderboard || adSize == AdSize.MediumRectangle ||
        adSize == AdSize.SmartBanner || adSize == AdSize.IabBanner;
}
