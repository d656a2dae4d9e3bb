/*
 * Runs the three full-screen ad kinds, each with its own arrays of loading, ready, visible and
 * wanted flags per slot. A load marks the slot and passes the request to Later; the network's
 * answer stores the ad and marks it ready, or reports a failure and asks for a retry. Showing a
 * slot that is not ready starts a load and leaves the wanted flag set, so the ad is shown when it
 * arrives. Closing an ad frees its slot and loads the next one. Interstitials can also pass
 * through a wait screen that hides the banners meanwhile.
 */
using System.Collections;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Ads;

// Interstitial, reward and rewarded-interstitial slots.
public partial class AdMob_Manager
{
    /// <summary>
    /// Seconds of uncovered frames, counted from the show call, after which the wait screen is
    /// taken down without a closed event.
    /// </summary>
    public const float InterstitialWaitTimeout = 3f;
    /// <summary>
    /// Real seconds between the closing of a rewarded ad of either kind and the load of the next.
    /// </summary>
    public const float RewardReloadDelay = 5f;

    /// <summary>
    /// The running wait-screen routine, kept so that ShowInterstitialAd can tell whether a screen
    /// is still up.
    /// </summary>
    [NonSerialized] private Routine? waitScreenRoutine;

    private bool Usable => enableAdMob && initialized;

    /// <summary>
    /// Tests a slot index and logs an error when it is out of range. Methods that callers use to
    /// load or show go through it, while event handlers and destroy methods use Slot and return
    /// without a message.
    /// </summary>
    private bool CheckSlot(AdKind kind, int s, string what, string arrayName)
    {
        if (Slot(kind, s)) return true;
        Log.Error($"{s} is an invalid {what} ref id, increase the size of the {arrayName} array to increase how many {what}s can be loaded at once.");
        return false;
    }

    // ---- interstitial ----

    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen)
    {
        // An immediate display concerns slot 0 alone; otherwise every slot is filled and
        // useWaitScreen plays no part.
        if (displayImmediately) LoadInterstitialAd(true, useWaitScreen, 0);
        else for (int s = 0; s < totalIntSlots; s++) LoadInterstitialAd(false, true, s);
    }

    public void PreloadInterstitialAd()
    {
        for (int s = 0; s < totalIntSlots; s++) LoadInterstitialAd(false, true, s);
    }

    /// <summary>
    /// A busy slot is not requested again, only shown if asked. useWaitScreen matters just in that
    /// case: an ad shown after its load always asks for the wait screen, from InterstitialAdLoaded.
    /// </summary>
    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen, int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!Usable || !CheckSlot(AdKind.Interstitial, s, "interstitial", "interstitialId")) return;
        Debug($"LoadInterstitialAd({displayImmediately}, {useWaitScreen})");
        if (intIsLoading[s] || intIsReady[s] || intIsVisible[s])
        {
            if (displayImmediately) ShowInterstitialAd(useWaitScreen, s);
            return;
        }
        // Set before Later, so a repeated call takes the busy branch above. The answer is also
        // accepted only while this flag is set.
        intIsLoading[s] = true;
        intWantedVisible[s] = displayImmediately;
        Later(() => SendInterstitialLoadRequest(s));
    }

    /// <summary>
    /// The forced form is what ShowInterstitialAd uses for a slot that is not ready. It loads with
    /// false and sets the wanted flag afterwards: passing true for a slot still loading would call
    /// ShowInterstitialAd, which would come back here without end.
    /// </summary>
    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen, int interstitialRefId, bool forcedInternalCall)
    {
        if (!Usable) return;
        if (!forcedInternalCall) { LoadInterstitialAd(displayImmediately, useWaitScreen, interstitialRefId); return; }
        LoadInterstitialAd(false, useWaitScreen, interstitialRefId);
        if (Slot(AdKind.Interstitial, interstitialRefId)) intWantedVisible[interstitialRefId] = displayImmediately;
    }

    /// <summary>
    /// Destroys the slot's previous ad before asking for a new one. The ad unit id is looked up at
    /// this moment, so a change of floor since the load was asked for takes effect.
    /// </summary>
    public void SendInterstitialLoadRequest(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!CheckSlot(AdKind.Interstitial, s, "interstitial", "interstitialId") || network == null) return;
        adMobInterstitial[s]?.Destroy();
        adMobInterstitial[s] = null;
        var unit = CurrentFloorId(AdKind.Interstitial, s);
        if (unit == null) { NoFloor(AdKind.Interstitial, s); return; }
        network.LoadFullScreen(FullScreenAdKind.Interstitial, unit, GenerateAdRequest(), (ad, error) => Later(() =>
        {
            // The loading flag is cleared by DestroyInterstitialAd, so an ad that arrives after
            // that is destroyed instead of filling the slot.
            if (!Slot(AdKind.Interstitial, s) || !intIsLoading[s]) { ad?.Destroy(); return; }
            // A missing ad counts as a failure even without an error object; the failure handler
            // accepts null.
            if (ad == null || error != null) { InterstitialAdFailedToLoad(error, s); return; }
            adMobInterstitial[s] = ad;
            // Attached before InterstitialAdLoaded, which may lead straight to showing the ad.
            ad.Opened += () => Later(() => InterstitialAdVisible(s));
            ad.Closed += () => Later(() => InterstitialAdClosed(s));
            InterstitialAdLoaded(s);
        }));
    }

    /// <summary>
    /// Clears the loading flag that the load method set, so the slot does not stay busy for a
    /// request that was never sent. Banners use it too.
    /// </summary>
    private void NoFloor(AdKind kind, int s)
    {
        Log.Error($"The {Words(kind)} slot {s} has no ad unit id; it is not requested.");
        Loading(kind)[s] = false;
    }

    /// <summary>
    /// Marks the slot ready, then shows the ad if the wanted flag is still set;
    /// CancelInterstitialAd may have cleared it during the load. The time to the first interstitial
    /// load is logged once.
    /// </summary>
    public void InterstitialAdLoaded(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!initialized || !Slot(AdKind.Interstitial, s)) return;
        Debug("Interstitial ad loaded");
        if (!hasLoadedAnyInt)
        {
            hasLoadedAnyInt = true;
            Later(() => FirebaseAnalyticsManager.LogEvent("admob_ttl", "first_int_load", GameTime.RealtimeSinceStartup));
        }
        intIsReady[s] = true;
        intIsLoading[s] = false;
        LoadSucceeded(AdKind.Interstitial, s);
        Later(() => OnInterstitialAdReady?.Invoke());
        if (intWantedVisible[s]) Later(() => ShowInterstitialAd(true, s));
    }

    public void InterstitialAdVisible(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!initialized || !Slot(AdKind.Interstitial, s)) return;
        Debug("Interstitial ad visible");
        // Besides blocking a second show, this flag stops the timeout count in
        // ShowInterstitialAdAfterDelay.
        intIsVisible[s] = true;
        Later(() => OnInterstitialAdShown?.Invoke());
    }

    public void InterstitialAdClosed(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!initialized || !Slot(AdKind.Interstitial, s)) return;
        Debug("Interstitial ad closed");
        // Both flags must be false before the load below runs, or it would take the slot for busy.
        // That load also resets the wanted flag, so the next ad waits until someone asks for it.
        intIsReady[s] = false;
        intIsVisible[s] = false;
        Later(() => OnInterstitialAdClosed?.Invoke());
        Later(() => LoadInterstitialAd(false, true, s));
    }

    /// <summary>
    /// Frees the slot first, then reports and asks for a retry, which needs a slot that is not
    /// loading. A null error is logged to analytics as -1.
    /// </summary>
    public void InterstitialAdFailedToLoad(AdError? loadAdError, int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!initialized || !Slot(AdKind.Interstitial, s)) return;
        if (loadAdError != null)
        {
            DebugError("Failed to load interstitial ad! " + loadAdError.Message);
            DebugError("Error: " + loadAdError);
        }
        intIsReady[s] = false;
        intIsLoading[s] = false;
        Later(() => OnInterstitialAdFailedToLoad?.Invoke(loadAdError));
        Later(() => FirebaseAnalyticsManager.LogEvent("interstitial_ad_load_failed", "error", loadAdError?.Code ?? -1));
        Later(() => AttemptInterstitialAdRetry(s));
    }

    /// <summary>
    /// Records the wish to show, then acts on the slot's state: nothing if the ad is already
    /// visible, a load if it is not ready, otherwise the ad directly or behind the wait screen. The
    /// wait screen needs both the argument and the useInterstitialWaitScreen setting.
    /// </summary>
    public void ShowInterstitialAd(bool useWaitScreen, int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!Usable || !CheckSlot(AdKind.Interstitial, s, "interstitial", "interstitialId")) return;
        Debug($"ShowInterstitialAd({useWaitScreen})");
        intWantedVisible[s] = true;
        if (intIsVisible[s]) return;
        if (!intIsReady[s])
        {
            LoadInterstitialAd(true, useWaitScreen, s, true);
            return;
        }
        if (useWaitScreen && useInterstitialWaitScreen)
        {
            // One wait screen at a time; a second ask while it is up only keeps the slot wanted.
            if (waitScreenRoutine is { IsDone: false }) return;
            if (interstitialWaitScreen.Exists())
            {
                waitScreenRoutine = StartRoutine(ShowInterstitialAdAfterDelay(s));
                return;
            }
            // A missing wait screen does not cost the ad: after the message it is shown at once.
            Log.Error("Wait screen enabled but no gameobject was set! Interstitial will not be delayed..");
        }
        ShowInterstitialNow(s);
    }

    /// <summary>
    /// Does nothing when the slot holds no ad, for example after DestroyInterstitialAd ran during
    /// the wait-screen delay.
    /// </summary>
    private void ShowInterstitialNow(int s)
    {
        var ad = adMobInterstitial[s];
        if (ad != null) Later(() => ad.Show());
    }

    /// <summary>
    /// Banners hidden as one overlay level, the wait screen up for <see cref="interstitialWaitTime"/> real
    /// seconds, then the ad; the screen goes when the ad closes, or after 3 s of frames that the ad does not cover.
    /// </summary>
    public IEnumerator ShowInterstitialAdAfterDelay(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!Usable) yield break;
        // Opens one banner overlay level, which HideInterstitialLoadingScreen closes again. The
        // two must stay paired, or the banner stays hidden or returns too early.
        HideBannerAd(true);
        yield return null;
        if (interstitialWaitScreen.Exists()) interstitialWaitScreen.SetActive(true);
        isIntLoadingScreenActive = true;
        yield return new WaitRealSeconds(interstitialWaitTime);
        // Removing the handler before adding it keeps it attached once, even if an earlier run
        // left it in place.
        OnInterstitialAdClosed -= HideInterstitialLoadingScreen;
        OnInterstitialAdClosed += HideInterstitialLoadingScreen;
        ShowInterstitialNow(s);
        float elapsed = 0f;
        while (true)
        {
            // HideInterstitialLoadingScreen clears this flag when the closed event arrives, and
            // that is how the loop learns that the ad is over.
            if (!isIntLoadingScreenActive) yield break;
            // The count starts after the show call, so interstitialWaitTime is not part of it.
            // Example: with frames of 0.02 s and an ad that never opens, the screen goes after
            // about 150 frames.
            if (elapsed >= InterstitialWaitTimeout)
            {
                CancelInterstitialAd(s);
                HideInterstitialLoadingScreen();
                yield break;
            }
            yield return null;
            // A full-screen ad stops the game's frames on a phone; here the frames behind it do not count.
            if (!intIsVisible[s]) elapsed += GameTime.UnscaledDeltaTime;
        }
    }

    /// <summary>
    /// Runs from the closed event or from the timeout. It detaches itself first, so a later close
    /// does not lower the overlay depth a second time.
    /// </summary>
    public void HideInterstitialLoadingScreen()
    {
        OnInterstitialAdClosed -= HideInterstitialLoadingScreen;
        // The handler can outlive the manager object; in that case only the detaching above is
        // done.
        if (!this.Exists()) return;
        if (interstitialWaitScreen.Exists()) interstitialWaitScreen.SetActive(false);
        // Without force this closes just the level opened by the wait screen. The banner returns
        // if it was wanted before, and stays hidden while other overlays are open.
        ShowBannerAd(activeBannerRefId, false);
        isIntLoadingScreenActive = false;
    }

    /// <summary>
    /// Only withdraws the wish to show. A running load goes on and a loaded ad stays ready for the
    /// next ShowInterstitialAd.
    /// </summary>
    public void CancelInterstitialAd(int interstitialRefId)
    {
        if (!Slot(AdKind.Interstitial, interstitialRefId)) return;
        intWantedVisible[interstitialRefId] = false;
        Debug("Got request to cancel interstitial..");
    }

    public void CancelInterstitialAd()
    {
        for (int s = 0; s < totalIntSlots; s++) CancelInterstitialAd(s);
    }

    /// <summary>
    /// Clearing the loading flag also makes the callback of a request under way discard its ad. The
    /// slot is emptied before Later runs, so the ad is no longer reachable from it.
    /// </summary>
    public void DestroyInterstitialAd(int interstitialRefId)
    {
        int s = interstitialRefId;
        if (!initialized || !Slot(AdKind.Interstitial, s)) return;
        intWantedVisible[s] = intIsReady[s] = intIsVisible[s] = intIsLoading[s] = false;
        Debug("DestroyInterstitialAd()");
        var ad = adMobInterstitial[s];
        adMobInterstitial[s] = null;
        if (ad != null) Later(ad.Destroy);
    }

    public void DestroyInterstitialAd()
    {
        for (int s = 0; s < totalIntSlots; s++) DestroyInterstitialAd(s);
    }

    // ---- reward ----

    public void LoadRewardAd(bool displayImmediately)
    {
        // As with interstitials, an immediate display uses slot 0 alone, and a plain load fills
        // every slot.
        if (displayImmediately) LoadRewardAd(true, 0);
        else for (int s = 0; s < totalRewardSlots; s++) LoadRewardAd(false, s);
    }

    public void PreloadRewardAd()
    {
        for (int s = 0; s < totalRewardSlots; s++) LoadRewardAd(false, s);
    }

    /// <summary>
    /// A busy slot is not requested again: it is shown if asked, else left alone. For an idle slot
    /// displayImmediately is kept in the wanted flag until RewardAdLoaded reads it.
    /// </summary>
    public void LoadRewardAd(bool displayImmediately, int rewardRefId)
    {
        int s = rewardRefId;
        if (!Usable || totalRewardSlots <= 0 || !CheckSlot(AdKind.Reward, s, "reward ad", "rewardId")) return;
        Debug($"LoadRewardAd({displayImmediately})");
        if (rewardIsLoading[s] || rewardIsReady[s] || rewardIsVisible[s])
        {
            Debug("Reward ad already pending/ready!");
            if (displayImmediately)
            {
                Debug("Reward ad load wanted force show, so showing reward ad now!");
                ShowRewardAd(s);
            }
            return;
        }
        Debug("Reward ad loading!");
        rewardIsLoading[s] = true;
        rewardWantedVisible[s] = displayImmediately;
        Later(() => SendRewardAdLoadRequest(s));
    }

    /// <summary>
    /// Returns without a message when the slot has no current ad unit id. The forced form loads
    /// with false and sets the wanted flag afterwards, which keeps ShowRewardAd and this method
    /// from calling each other endlessly while a load is running.
    /// </summary>
    public void LoadRewardAd(bool displayImmediately, int rewardRefId, bool forcedInternalCall)
    {
        if (!Usable || totalRewardSlots <= 0 || CurrentFloorId(AdKind.Reward, rewardRefId) == null) return;
        if (!forcedInternalCall) { LoadRewardAd(displayImmediately, rewardRefId); return; }
        LoadRewardAd(false, rewardRefId);
        if (Slot(AdKind.Reward, rewardRefId)) rewardWantedVisible[rewardRefId] = displayImmediately;
    }

    public void SendRewardAdLoadRequest(int rewardRefId)
    {
        int s = rewardRefId;
        if (!CheckSlot(AdKind.Reward, s, "reward ad", "rewardId") || network == null) return;
        adMobRewardedAd[s]?.Destroy();
        adMobRewardedAd[s] = null;
        var unit = CurrentFloorId(AdKind.Reward, s);
        if (unit == null) { NoFloor(AdKind.Reward, s); return; }
        network.LoadFullScreen(FullScreenAdKind.Rewarded, unit, GenerateAdRequest(), (ad, error) => Later(() =>
        {
            // DestroyRewardAd clears the loading flag, so an ad arriving after it is destroyed
            // here and the slot stays empty.
            if (!Slot(AdKind.Reward, s) || !rewardIsLoading[s]) { ad?.Destroy(); return; }
            if (ad == null || error != null) { RewardAdFailedToLoad(error, s); return; }
            adMobRewardedAd[s] = ad;
            ad.Opened += () => Later(() => RewardAdVisible(s));
            ad.Closed += () => Later(() => RewardAdClosed(s));
            RewardAdLoaded(s);
        }));
    }

    /// <summary>
    /// A slot that is not ready is loaded with the wanted flag set, and RewardAdLoaded then calls
    /// this method again.
    /// </summary>
    public void ShowRewardAd(int rewardRefId)
    {
        int s = rewardRefId;
        if (!Usable || totalRewardSlots <= 0 || !CheckSlot(AdKind.Reward, s, "reward ad", "rewardId")) return;
        Debug("ShowRewardAd()");
        rewardWantedVisible[s] = true;
        if (rewardIsVisible[s]) return;
        if (!rewardIsReady[s]) { LoadRewardAd(true, s, true); return; }
        var ad = adMobRewardedAd[s];
        if (ad != null)
            Later(() => ad.Show(reward => Later(() =>
            {
                // The show callback gives either a reward or null. Null is handled as a failed
                // show, which frees the slot and asks for a retry.
                if (reward != null) RewardAdRewarded(reward, s);
                else RewardAdFailedToShow(s);
            })));
    }

    /// <summary>
    /// Sets the flags before the ready event is passed on, so a listener that calls ShowRewardAd
    /// finds the slot ready.
    /// </summary>
    public void RewardAdLoaded(int rewardRefId)
    {
        int s = rewardRefId;
        if (!initialized || !Slot(AdKind.Reward, s)) return;
        Debug("Reward ad loaded");
        if (!hasLoadedAnyReward)
        {
            hasLoadedAnyReward = true;
            Later(() => FirebaseAnalyticsManager.LogEvent("admob_ttl", "first_rw_load", GameTime.RealtimeSinceStartup));
        }
        rewardIsReady[s] = true;
        rewardIsLoading[s] = false;
        LoadSucceeded(AdKind.Reward, s);
        Later(() => OnRewardAdReady?.Invoke());
        if (rewardWantedVisible[s]) Later(() => ShowRewardAd(s));
    }

    public void RewardAdVisible(int rewardRefId)
    {
        if (!initialized || !Slot(AdKind.Reward, rewardRefId)) return;
        Debug("Reward ad visible");
        rewardIsVisible[rewardRefId] = true;
        Later(() => OnRewardAdShown?.Invoke());
    }

    /// <summary>
    /// Only passes the reward on. The slot's flags are left to RewardAdClosed.
    /// </summary>
    public void RewardAdRewarded(AdReward reward, int rewardRefId)
    {
        if (!initialized || !Slot(AdKind.Reward, rewardRefId)) return;
        Debug("Reward ad rewarded");
        Later(() => OnRewardAdRewarded?.Invoke(reward));
    }

    public void RewardAdClosed(int rewardRefId)
    {
        int s = rewardRefId;
        if (!initialized || !Slot(AdKind.Reward, s)) return;
        Debug("Reward ad closed");
        rewardIsReady[s] = rewardIsVisible[s] = rewardIsLoading[s] = false;
        Later(() => OnRewardAdClosed?.Invoke());
        // The next load waits RewardReloadDelay seconds, unlike an interstitial, which is reloaded
        // without a delay.
        Later(() => StartRoutine(DelayedRewardAdReload(s)));
    }

    public void RewardAdFailedToShow(int rewardRefId)
    {
        int s = rewardRefId;
        if (!initialized || !Slot(AdKind.Reward, s)) return;
        DebugError("Failed to show reward ad! Ref ID: " + s);
        // With ready cleared, the retry can request a new ad. The old one stays in the slot until
        // SendRewardAdLoadRequest destroys it.
        rewardIsReady[s] = rewardIsLoading[s] = false;
        Later(() => OnRewardAdFailedToShow?.Invoke());
        Later(() => AttemptRewardAdRetry(s));
    }

    /// <summary>
    /// Logs the error, frees the slot, raises the event and asks for a retry. The error may be
    /// null; analytics then gets -1.
    /// </summary>
    public void RewardAdFailedToLoad(AdError? loadAdError, int rewardRefId)
    {
        int s = rewardRefId;
        if (!initialized || !Slot(AdKind.Reward, s)) return;
        LoadErrorLines("Failed to load reward ad! ", loadAdError);
        rewardIsReady[s] = rewardIsLoading[s] = false;
        Later(() => OnRewardAdFailedToLoad?.Invoke(loadAdError));
        Later(() => FirebaseAnalyticsManager.LogEvent("reward_ad_load_failed", "error", loadAdError?.Code ?? -1));
        Later(() => AttemptRewardAdRetry(s));
    }

    /// <summary>
    /// Shared by both rewarded kinds. It writes nothing for a null error, and adds the mediation
    /// line only when there is a response.
    /// </summary>
    private void LoadErrorLines(string head, AdError? error)
    {
        if (error == null) return;
        DebugError(head + error.Message);
        DebugError("Error: " + error);
        if (error.MediationResponse != null) DebugError("Mediation Response: " + error.MediationResponse);
    }

    /// <summary>
    /// Waits in real time and uses the forced load, so a slot without an ad unit id is skipped
    /// without an error line.
    /// </summary>
    public IEnumerator DelayedRewardAdReload(int rewardRefId)
    {
        yield return new WaitRealSeconds(RewardReloadDelay);
        LoadRewardAd(false, rewardRefId, true);
    }

    /// <summary>
    /// Works before initialization too and destroys the ad directly, while the interstitial and
    /// rewarded interstitial versions pass that step to Later.
    /// </summary>
    public void DestroyRewardAd(int rewardRefId)
    {
        int s = rewardRefId;
        if (!Slot(AdKind.Reward, s)) return;
        rewardWantedVisible[s] = rewardIsReady[s] = rewardIsVisible[s] = rewardIsLoading[s] = false;
        Debug("DestroyRewardAd()");
        var ad = adMobRewardedAd[s];
        adMobRewardedAd[s] = null;
        ad?.Destroy();
    }

    public void DestroyRewardAd()
    {
        for (int s = 0; s < totalRewardSlots; s++) DestroyRewardAd(s);
    }

    // ---- rewarded interstitial ----

    public void PreloadRewardedInterstitialAd()
    {
        for (int s = 0; s < totalRewardedIntSlots; s++) LoadRewardedInterstitialAd(false, s);
    }

    /// <summary>
    /// Follows the same steps as LoadRewardAd on its own set of arrays: a busy slot is at most
    /// shown, an idle one is marked loading and requested.
    /// </summary>
    public void LoadRewardedInterstitialAd(bool displayImmediately, int rewardIntRefId)
    {
        int s = rewardIntRefId;
        if (!Usable || totalRewardedIntSlots <= 0 ||
            !CheckSlot(AdKind.RewardedInterstitial, s, "rewarded interstitial ad", "rewardedIntId")) return;
        Debug($"LoadRewardedInterstitialAd({displayImmediately})");
        if (rewardedIntIsLoading[s] || rewardedIntIsReady[s] || rewardedIntIsVisible[s])
        {
            Debug("Rewarded Interstitial ad already pending/ready!");
            if (displayImmediately)
            {
                Debug("Rewarded interstitial ad wanted force show, so showing rewarded interstitial ad now!");
                ShowRewardedInterstitialAd(s);
            }
            return;
        }
        Debug("Rewarded Interstitial ad loading!");
        rewardedIntIsLoading[s] = true;
        rewardedIntWantedVisible[s] = displayImmediately;
        Later(() => SendRewardedInterstitialLoadRequest(s));
    }

    /// <summary>
    /// The forced form sets the wanted flag after a load with false, so a show request during a
    /// running load does not loop back into ShowRewardedInterstitialAd.
    /// </summary>
    public void LoadRewardedInterstitialAd(bool displayImmediately, int rewardIntRefId, bool forcedInternalCall)
    {
        if (!Usable || totalRewardedIntSlots <= 0 || CurrentFloorId(AdKind.RewardedInterstitial, rewardIntRefId) == null) return;
        if (!forcedInternalCall) { LoadRewardedInterstitialAd(displayImmediately, rewardIntRefId); return; }
        LoadRewardedInterstitialAd(false, rewardIntRefId);
        if (Slot(AdKind.RewardedInterstitial, rewardIntRefId)) rewardedIntWantedVisible[rewardIntRefId] = displayImmediately;
    }

    public void SendRewardedInterstitialLoadRequest(int rewardedIntRefId)
    {
        int s = rewardedIntRefId;
        if (!CheckSlot(AdKind.RewardedInterstitial, s, "rewarded interstitial ad", "rewardedIntId") || network == null) return;
        adMobRewardedInterstitialAd[s]?.Destroy();
        adMobRewardedInterstitialAd[s] = null;
        var unit = CurrentFloorId(AdKind.RewardedInterstitial, s);
        if (unit == null) { NoFloor(AdKind.RewardedInterstitial, s); return; }
        network.LoadFullScreen(FullScreenAdKind.RewardedInterstitial, unit, GenerateAdRequest(), (ad, error) => Later(() =>
        {
            // A slot destroyed during the request is no longer loading, so its late ad is
            // destroyed rather than stored.
            if (!Slot(AdKind.RewardedInterstitial, s) || !rewardedIntIsLoading[s]) { ad?.Destroy(); return; }
            if (ad == null || error != null) { RewardedInterstitialAdFailedToLoad(error, s); return; }
            adMobRewardedInterstitialAd[s] = ad;
            ad.Opened += () => Later(() => RewardedInterstitialAdVisible(s));
            ad.Closed += () => Later(() => RewardedInterstitialAdClosed(s));
            RewardedInterstitialAdLoaded(s);
        }));
    }

    /// <summary>
    /// Loads first if the slot is not ready. Unlike ShowRewardAd, a null reward here does not start
    /// a retry; the slot is freed when the ad's closed event arrives.
    /// </summary>
    public void ShowRewardedInterstitialAd(int rewardIntRefId)
    {
        int s = rewardIntRefId;
        if (!Usable || totalRewardedIntSlots <= 0 ||
            !CheckSlot(AdKind.RewardedInterstitial, s, "rewarded interstitial ad", "rewardedIntId")) return;
        Debug("ShowRewardedInterstitialAd()");
        rewardedIntWantedVisible[s] = true;
        if (rewardedIntIsVisible[s]) return;
        if (!rewardedIntIsReady[s]) { LoadRewardedInterstitialAd(true, s, true); return; }
        var ad = adMobRewardedInterstitialAd[s];
        // No reward object means nothing was earned: no reward is passed on.
        if (ad != null) Later(() => ad.Show(reward => { if (reward != null) Later(() => RewardedInterstitialAdRewarded(reward, s)); }));
    }

    /// <summary>
    /// Marks the slot ready and shows the ad if it was asked for in the meantime. The first load of
    /// this kind is logged once, separately from reward ads.
    /// </summary>
    public void RewardedInterstitialAdLoaded(int rewardedIntRefId)
    {
        int s = rewardedIntRefId;
        if (!initialized || !Slot(AdKind.RewardedInterstitial, s)) return;
        Debug("Rewarded Interstitial ad loaded");
        if (!hasLoadedAnyRewardedInt)
        {
            hasLoadedAnyRewardedInt = true;
            Later(() => FirebaseAnalyticsManager.LogEvent("admob_ttl", "first_rwint_load", GameTime.RealtimeSinceStartup));
        }
        rewardedIntIsReady[s] = true;
        rewardedIntIsLoading[s] = false;
        LoadSucceeded(AdKind.RewardedInterstitial, s);
        Later(() => OnRewardedInterstitialAdReady?.Invoke());
        if (rewardedIntWantedVisible[s]) Later(() => ShowRewardedInterstitialAd(s));
    }

    public void RewardedInterstitialAdVisible(int rewardedIntRefId)
    {
        if (!initialized || !Slot(AdKind.RewardedInterstitial, rewardedIntRefId)) return;
        Debug("Rewarded Interstitial ad visible");
        rewardedIntIsVisible[rewardedIntRefId] = true;
        Later(() => OnRewardedInterstitialAdShown?.Invoke());
    }

    public void RewardedInterstitialAdRewarded(AdReward reward, int rewardedIntRefId)
    {
        if (!initialized || !Slot(AdKind.RewardedInterstitial, rewardedIntRefId)) return;
        Debug("Rewarded Interstitial ad rewarded");
        Later(() => OnRewardedInterstitialAdRewarded?.Invoke(reward));
    }

    public void RewardedInterstitialAdClosed(int rewardedIntRefId)
    {
        int s = rewardedIntRefId;
        if (!initialized || !Slot(AdKind.RewardedInterstitial, s)) return;
        Debug("Rewarded Interstitial ad closed");
        // Cleared before the delayed reload, which would otherwise find the slot busy and request
        // nothing.
        rewardedIntIsReady[s] = rewardedIntIsVisible[s] = rewardedIntIsLoading[s] = false;
        Later(() => OnRewardedInterstitialAdClosed?.Invoke());
        Later(() => StartRoutine(DelayedRewardedInterstitialAdReload(s)));
    }

    /// <summary>
    /// Frees the slot, reports the error and asks for a retry. The sender is not used, and a null
    /// error gives -1 in analytics.
    /// </summary>
    public void RewardedInterstitialAdFailedToShow(object? sender, AdError? loadFailArgs, int rewardedIntRefId)
    {
        int s = rewardedIntRefId;
        if (!initialized || !Slot(AdKind.RewardedInterstitial, s)) return;
        DebugError($"Failed to show rewarded interstitial ad! (Ref: {s}, Floor: {rewardedIntWantedFloorId}) {loadFailArgs?.Message}");
        DebugError("Error: " + loadFailArgs);
        rewardedIntIsReady[s] = rewardedIntIsLoading[s] = false;
        Later(() => OnRewardedInterstitialAdFailedToShow?.Invoke(loadFailArgs));
        Later(() => FirebaseAnalyticsManager.LogEvent("reward_ad_show_failed", "error", loadFailArgs?.Code ?? -1));
        Later(() => AttemptRewardedInterstitialAdRetry(s));
    }

    public void RewardedInterstitialAdFailedToLoad(AdError? loadAdError, int rewardedIntRefId)
    {
        int s = rewardedIntRefId;
        if (!initialized || !Slot(AdKind.RewardedInterstitial, s)) return;
        LoadErrorLines("Failed to load reward ad! ", loadAdError);
        rewardedIntIsReady[s] = rewardedIntIsLoading[s] = false;
        Later(() => OnRewardedInterstitialAdFailedToLoad?.Invoke(loadAdError));
        // The event name is the same as for reward ads, so analytics counts load failures of both
        // kinds together.
        Later(() => FirebaseAnalyticsManager.LogEvent("reward_ad_load_failed", "error", loadAdError?.Code ?? -1));
        Later(() => AttemptRewardedInterstitialAdRetry(s));
    }

    public IEnumerator DelayedRewardedInterstitialAdReload(int rewardedIntRefId)
    {
        yield return new WaitRealSeconds(RewardReloadDelay);
        LoadRewardedInterstitialAd(false, rewardedIntRefId, true);
    }

    /// <summary>
    /// Clearing the loading flag makes a request under way discard its ad when it arrives. Unlike
    /// the interstitial version, this does not require initialization.
    /// </summary>
    public void DestroyRewardedInterstitialAd(int rewardIntRefId)
    {
        int s = rewardIntRefId;
        if (!Slot(AdKind.RewardedInterstitial, s)) return;
        rewardedIntWantedVisible[s] = rewardedIntIsReady[s] = rewardedIntIsVisible[s] = rewardedIntIsLoading[s] = false;
        Debug("DestroyRewardedInterstitialAd()");
        var ad = adMobRewardedInterstitialAd[s];
        adMobRewardedInterstitialAd[s] = null;
        if (ad != null) Later(ad.Destroy);
    }

    public void DestroyRewardedInterstitialAd()
    {
        for (int s = 0; s < totalRewardedIntSlots; s++) DestroyRewardedInterstitialAd(s);
    }
}
