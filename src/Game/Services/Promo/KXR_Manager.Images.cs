/*
 * Loads advert images from the cache folder or the network, answers the boxes' questions about
 * them and reports impressions and clicks to the server. DownloadAdTexture walks through a slot's
 * offsets and runs LoadOneAdvert for those that need an image; the index it passes back becomes
 * the advert's adTextureId, the link into advertTextures. The static queries go through the
 * manager instance and return null, false, −1 or an empty string when there is nothing to show.
 * The ping routines share activePings, which DoOpenURL waits on, and failedPingURLs, from which
 * RetryFailedPings repeats what did not arrive.
 */
using System.Collections;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Promo;

public partial class KXR_Manager
{
    // ---- image loading ----

    private int AdvertCountAt(KXRAdSize adSize)
    {
        // Size 1 is stored at index 0. A size outside the list counts as having no adverts.
        int index = (int)adSize - 1;
        return index >= 0 && index < advertData.slotInts.Count ? advertData.slotInts[index].advert.Count : 0;
    }

    /// <summary>
    /// The returned index is the texture id that adverts keep, so removing or reordering entries of
    /// advertTextures would make stored ids point at the wrong picture.
    /// </summary>
    private int AddTexture(Texture2D texture)
    {
        advertTextures.Add(new KXRTextureData { staticTexture = texture });
        adTextureInsertId = advertTextures.Count - 1;
        return adTextureInsertId;
    }

    /// <summary>Loads the images of a slot's main and extra adverts, one per frame at most.</summary>
    public IEnumerator DownloadAdTexture(KXRAdSize adSize)
    {
        yield return null;
        int max = GetMaxAdOffset(adSize);
        Detail($"{adSize} slot will load {max} extra ads - found {AdvertCountAt(adSize)} total ads");
        for (int i = 0; ; i++)
        {
            // Offset 0 is the main advert and max is included, so a max of 2 loads up to three.
            // The count is read anew on each turn, because advertData may be swapped while this
            // routine waits.
            if (i > max || i >= AdvertCountAt(adSize))
            {
                // The loads changed cache flags and times in the advert data, so a save is
                // scheduled.
                framesUntilKXRSave = 200;
                yield break;
            }
            char letter = GetSlotChar(adSize, i);
            var ad = GetAdDataByChar(adSize, letter);
            string label = $"{(int)adSize}{letter}";
            Detail("Request to load " + label);
            if (ad == null)
            {
                Log.Error($"Failed to get ad data for char {letter}");
                yield return null;
                continue;
            }
            // An advert another run is already loading is left to it.
            bool nothingToLoad = (ad.isTextureReady && ad.lastUpdated >= ad.newUpdateTime) || ad.isSelf || !ad.isActive || ad.isDownloading;
            // A ready advert is loaded again when the server's time is newer than its own. One
            // that is skipped here still reaches the notification below.
            if (!nothingToLoad)
            {
                int loaded = -1;
                yield return LoadOneAdvert(adSize, letter, ad, id => loaded = id);
                // The entry is looked up again because a rebuild during the load replaces the
                // AdData objects; writing to the old one would be lost.
                ad = GetAdDataByChar(adSize, letter);
                // A failed image moves on to the next offset without a notification.
                if (loaded < 0 || ad == null) continue;
                // LoadOneAdvert leaves isDownloading set after a success; it is cleared here, once
                // the texture id is in place.
                ad.adTextureId = loaded;
                ad.isTextureReady = true;
                ad.isDownloading = false;
            }
            Detail("Finished loading ad for " + ad.packageName);
            RaiseImageDownloaded(adSize);
            yield return null;
        }
    }

    // Gives the new texture entry's index, or −1 when the image could not be had (then nothing is finished).
    private IEnumerator LoadOneAdvert(KXRAdSize adSize, char letter, AdData ad, Action<int> done)
    {
        string label = $"{(int)adSize}{letter}";
        string file = "KXR_" + ad.fileName;
        bool fileNameOk = ad.fileName.Length > 0 && DataFiles.IsValidName(file);
        var folder = DataFiles.Folder;
        ad.lastUpdated = ad.newUpdateTime;
        // Set before the first wait, so that another run of DownloadAdTexture passes this advert
        // by.
        ad.isDownloading = true;
        // Two turns let a bad cache file fall back to the network: the cache branch clears
        // isTextureFileCached and continues, and the next turn then downloads.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Without a usable file name or a data folder the cache cannot be used, whatever the
            // flag says.
            if (!ad.isTextureFileCached || !fileNameOk || folder == null)
            {
                Detail($"Starting ad download of {ad.packageName} {label} (NOT CACHED)");
                var service = Service;
                // Offline, a request that has already failed stands in, so the error handling
                // below covers this case too.
                var request = service != null ? service.GetImage(ConvertToSecureProtocol(ad.imgUrl)) : AdvertRequest.Failed(ad.imgUrl, "offline");
                yield return new WaitUntil(() => request.IsDone);
                if (request.Error != null || request.Image == null)
                {
                    Log.Error("KXR image download error - " + (request.Error ?? "no image"));
                    ad.isDownloading = false;
                    done(-1);
                    yield break;
                }
                // The data may have been rebuilt while the image came in.
                var again = GetAdDataByChar(adSize, letter);
                if (again == null)
                {
                    Log.Warning($"KXR advert {label} is gone; its image is dropped.");
                    done(-1);
                    yield break;
                }
                ad = again;
                var texture = request.Image;
                int id = AddTexture(texture);
                yield return null;
                // Still images are written to the cache if their size is a power of two; animated
                // ones are written regardless, because DecodeAnimation needs the file. When a
                // later load finds no file, it downloads the image again.
                bool write = IsPowerOfTwo(texture) || (ad.hasAnimatedImage && enableAnimatedAdSupport);
                bool cached = true;
                if (write && fileNameOk && folder != null)
                {
                    var body = request.Body!;
                    // Disk work runs off the main thread. Result is read after the wait has ended,
                    // so it does not block.
                    var task = OffMainThread(() => folder.WriteAllBytes(file, body));
                    yield return new WaitUntil(() => task.IsCompleted);
                    if (!task.Result)
                    {
                        // Shown from memory all the same; the next run downloads it again.
                        Log.Error("KXR failed to create cache file - " + file + " could not be written");
                        cached = false;
                    }
                }
                // Frame files built from the previous picture have the same names. Left in place,
                // they would look like a complete set to DecodeAnimation and the old animation
                // would be shown.
                if (ad.hasAnimatedImage && fileNameOk) DeleteAnimationFrames(Path.GetFileNameWithoutExtension(file) + "_frame_*");
                ad.isTextureFileCached = cached;
                done(id);
                yield break;
            }

            Detail($"Starting ad download of {ad.packageName} {label} (CACHED)");
            // The flag comes from stored data and the file may have gone since; clearing it sends
            // the second turn to the network.
            if (!folder.Exists(file))
            {
                ad.isTextureFileCached = false;
                continue;
            }
            Detail("Found cached ad image for " + label);
            yield return null;
            // Reading and decoding both happen off the main thread. False means the file could not
            // be read; true with a null image means its bytes could not be decoded.
            var read = OffMainThread(() =>
            {
                var bytes = AdvertService.ReadLimited(folder, file, AdvertService.MaxImageBytes);
                if (bytes == null) return (false, (Texture2D?)null, "the file cannot be read or is too large");
                return (true, AdvertService.DecodeImage(bytes, out _), (string?)null);
            });
            yield return new WaitUntil(() => read.IsCompleted);
            var (readOk, image, problem) = read.Result;
            if (!readOk)
            {
                Log.Info($"KXR Failed to load cached ad {label} - {problem} - Ad will be re-downloaded");
                ad.isTextureFileCached = false;
                continue;
            }
            if (image == null)
            {
                Log.Error($"KXR Failed to load cached ad {label} from cache (Corrupted?) - Ad will be re-downloaded");
                ad.isTextureFileCached = false;
                continue;
            }
            int added = AddTexture(image);
            Detail("Ad texture added for " + label);
            done(added);
            yield break;
        }
        ad.isDownloading = false;
        done(-1);
    }

    /// <summary>Deletes cache files that no advert of the live data uses any more.</summary>
    public void CleanupOldKXRTextures()
    {
        var folder = DataFiles.Folder;
        if (folder == null) return;
        var ads = advertData.slotInts.SelectMany(s => s.advert).ToList();
        foreach (var name in folder.List("KXR_*"))
        {
            // Frame files are matched by base name: "KXR_1a_animated_frame_3.png" stays while an
            // animated advert uses "1a_animated.png". Other files must equal an advert's file name
            // exactly, so a changed extension makes the old file go.
            bool keep = name.Contains("_frame", StringComparison.Ordinal)
                ? ads.Any(a => a.hasAnimatedImage && a.fileName.Length > 0 &&
                               name.Contains("KXR_" + Path.GetFileNameWithoutExtension(a.fileName), StringComparison.Ordinal))
                : ads.Any(a => a.fileName.Length > 0 && name == "KXR_" + a.fileName);
            if (keep) continue;
            Detail("Deleting unused KXR file: " + Path.Combine(folder.Path, name));
            folder.Delete(name);
        }
    }

    // ---- queries for the boxes ----

    private static AdData? AdvertFor(KXRAdSize adSize, int offset, AdData? adData)
    {
        // Common way in for most queries: null without a manager or on a store without support. An
        // advert passed in is returned as it is, and size and offset are then ignored.
        var m = instance;
        if (!m.Exists() || !m!.storeSupportsKXR) return null;
        return adData ?? m.GetAdDataByChar(adSize, m.GetSlotChar(adSize, offset));
    }

    public static bool IsAdReady(KXRAdSize adSize, int offset, AdData? adData = null) => AdvertFor(adSize, offset, adData)?.isTextureReady ?? false;

    public static Texture2D? GetAdTexture(KXRAdSize adSize, int offset, AdData? adData = null)
    {
        var ad = AdvertFor(adSize, offset, adData);
        var textures = (instance.Exists() ? instance.advertTextures : null);
        // An advert without a loaded image has the id −1, which the range check turns into null.
        if (ad == null || textures == null || ad.adTextureId < 0 || ad.adTextureId >= textures.Count) return null;
        return textures[ad.adTextureId].staticTexture;
    }

    /// <summary>
    /// −1 stands for no advert; OnImpression and OnClick ignore negative ids, so the result can be
    /// passed straight to them.
    /// </summary>
    public static int GetAdId(KXRAdSize adSize, int offset, AdData? adData = null) => AdvertFor(adSize, offset, adData)?.adUniqueId ?? -1;

    public static int GetAdTextureId(KXRAdSize adSize, int offset, AdData? adData = null) => AdvertFor(adSize, offset, adData)?.adTextureId ?? -1;

    public static string GetAdURL(KXRAdSize adSize, int offset, AdData? adData = null) => AdvertFor(adSize, offset, adData)?.adUrl ?? "";

    public static string GetAdPackageName(KXRAdSize adSize, int offset, AdData? adData = null) => AdvertFor(adSize, offset, adData)?.packageName ?? "";

    public static string GetAdFilename(KXRAdSize adSize, int offset, AdData? adData = null) =>
        AdvertFor(adSize, offset, adData) is { } ad ? "KXR_" + ad.fileName : "";

    /// <summary>
    /// Depends on enableAnimatedAdSupport rather than on the store check the other queries use.
    /// </summary>
    public static bool IsAnimatedAdTexture(KXRAdSize adSize, int offset, AdData? adData = null)
    {
        var m = instance;
        if (!m.Exists() || !m!.enableAnimatedAdSupport) return false;
        var ad = adData ?? m.GetAdDataByChar(adSize, m.GetSlotChar(adSize, offset));
        return ad?.hasAnimatedImage ?? false;
    }

    // ---- impressions, clicks, links ----

    public void OnImpression(int adId)
    {
        if (!storeSupportsKXR || adId < 0 || loggedImpressions.Contains(adId)) return;
        // Marked before the ping is sent, so an advert shown repeatedly is reported once. A ping
        // that fails is not logged anew but repeated from failedPingURLs.
        loggedImpressions.Add(adId);
        var joined = AdvertService.Join(Service?.Server, "track", activeSlotId, adId);
        if (joined == null) return;
        var url = ConvertToSecureProtocol(joined);
        Detail("Logging KXR impression to: " + url);
        PingURL(url);
    }

    public void OnClick(int adId)
    {
        // Clicks have their own set, so an advert's impression does not suppress its click.
        if (!storeSupportsKXR || adId < 0 || loggedClicks.Contains(adId)) return;
        loggedClicks.Add(adId);
        var joined = AdvertService.Join(Service?.Server, "click", activeSlotId, adId);
        if (joined == null) return;
        var url = ConvertToSecureProtocol(joined);
        Detail("Logging KXR click to: " + url);
        PingURL(url);
    }

    public void PingURL(string url) => StartRoutine(DoPingURL(url));

    public IEnumerator DoPingURL(string url)
    {
        activePings++;
        var request = Service?.Ping(url) ?? AdvertRequest.Failed(url, "offline");
        yield return new WaitUntil(() => request.IsDone);
        // Stops at zero, so the counter cannot go negative and distort the wait in DoOpenURL.
        activePings = Math.Max(0, activePings - 1);
        if (request.Succeeded) Detail("Successfully pinged: " + url);
        else
        {
            Detail("Ping failed, it will retry soon: " + url);
            // Counts failures per address: one that failed three times stands at 3 and is sent
            // three times by RetryFailedPings.
            failedPingURLs[url] = failedPingURLs.TryGetValue(url, out int n) ? n + 1 : 1;
        }
    }

    public void RetryFailedPings()
    {
        // Goes through a copy, because the retries change the dictionary and changing it during
        // the loop could throw.
        foreach (var (url, count) in failedPingURLs.ToArray())
            for (int i = 0; i < count; i++) StartRoutine(DoRetryPingURL(url));
    }

    public IEnumerator DoRetryPingURL(string url)
    {
        activePings++;
        var request = Service?.Ping(url) ?? AdvertRequest.Failed(url, "offline");
        yield return new WaitUntil(() => request.IsDone);
        activePings = Math.Max(0, activePings - 1);
        if (request.Succeeded)
        {
            Detail("Successful response retrying URL ping - " + url);
            // One success settles one failure: 3 becomes 2, and at 1 the address is removed. A
            // failed retry leaves the count alone, so the next RetryFailedPings sends it again.
            if (failedPingURLs.TryGetValue(url, out int n))
            {
                if (n <= 1) failedPingURLs.Remove(url);
                else failedPingURLs[url] = n - 1;
            }
        }
        else DetailError($"Invalid response retrying URL ping - {url} response code: {request.StatusCode}");
    }

    public void OpenURL(string url) => StartRoutine(DoOpenURL(url));

    /// <summary>Opens the link once the pings in flight are answered, or after 2 s of real time at most.</summary>
    public IEnumerator DoOpenURL(string url)
    {
        // The first frame is waited out before activePings is read, so a click ping requested
        // along with the link has time to be counted.
        yield return null;
        float waited = 0f;
        // The wait uses unscaled time, so it also runs out while the game is paused by its time
        // scale. With no ping in flight the link opens right away.
        while (activePings > 0 && waited < 2f)
        {
            yield return null;
            waited += GameTime.UnscaledDeltaTime;
        }
        Service?.OpenLink(url);
    }
}
