/*
 * Holds the advert list: keeps it in Prefs as Base64 JSON, reads it back at start and replaces it
 * with the server's file. DownloadKXRData copies the live data, requests the file and passes both
 * to RebuildFrom, which parses the reply, builds a separate AdJsonFileData and takes over from the
 * copy what is still valid. The new data is assigned to advertData when the reply was usable;
 * otherwise the old data stays. After the swap, unused cache files are deleted, a save is
 * scheduled through framesUntilKXRSave and the ready notification is raised.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Promo;

public partial class KXR_Manager
{
    /// <summary>Longest stored advert data, characters of Base64.</summary>
    public const int MaxStoredDataChars = 2 * 1024 * 1024;

    /// <summary>Most adverts kept per slot; the server numbers them "a".."z".</summary>
    public const int MaxAdvertsPerSlot = 26;

    /// <summary>
    /// Written into each stored copy and compared on reading. Changing it makes older stored data
    /// be discarded and rebuilt, so change it when the stored layout is no longer compatible.
    /// </summary>
    private const int StoredFormat = 1;

    private sealed class StoredData
    {
        public int format { get; set; }
        public AdJsonFileData? data { get; set; }
    }

    /// <summary>
    /// Used for both writing and reading, so the two agree. Public fields are included besides
    /// properties, and a number in quotes is refused. From StoredData down to a single advert the
    /// JSON is six levels deep, within the limit of 16.
    /// </summary>
    private static readonly JsonSerializerOptions storedJson = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.Strict,
    };

    // ---- stored copy ----

    public bool LoadKXRData()
    {
        // Missing and unreadable text end the same way: advertData becomes a new empty object and
        // the result is false, so advertData is not null after this call.
        string text = Prefs.GetString(AdvertDataKey, "");
        if (text.Length > 0 && DecodeKXRData(text) is { } data)
        {
            advertData = data;
            return true;
        }
        advertData = new AdJsonFileData();
        return false;
    }

    public void SaveKXRData(bool forceSave)
    {
        // Without force nothing is written; the countdown is set back to 200, so repeated requests
        // do not each cost a write. With force the countdown is switched off with −1 and the data
        // is written now.
        if (!forceSave)
        {
            framesUntilKXRSave = 200;
            return;
        }
        framesUntilKXRSave = -1;
        if (advertData == null) return;
        var text = EncodeKXRData();
        // When encoding fails, the text stored earlier is left in place.
        if (text != null) Prefs.SetString(AdvertDataKey, text);
    }

    /// <summary>The live data as Base64 text of versioned JSON; null when it cannot be written.</summary>
    public string? EncodeKXRData()
    {
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new StoredData { format = StoredFormat, data = advertData }, storedJson);
            return Convert.ToBase64String(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("KXR encode fail - " + e.Message);
            return null;
        }
    }

    /// <summary>Reads stored text back; null (and a log line) when it is not ours. Images are never ready at start.</summary>
    public static AdJsonFileData? DecodeKXRData(string text)
    {
        byte[] bytes;
        try
        {
            // The length is checked before the Base64 is decoded, so oversized text costs no
            // allocation. It throws a FormatException to share the handling of bad Base64 below.
            if (text.Length > MaxStoredDataChars) throw new FormatException("stored data is too long");
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            Log.Error("KXR data corrupt - it will be rebuilt | " + e.Message);
            return null;
        }
        AdJsonFileData? data;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredData>(bytes, storedJson);
            // Another format number counts as no data, even when the JSON itself is readable.
            data = stored?.format == StoredFormat ? stored.data : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            data = null;
        }
        // Reached for unreadable JSON, another format and a missing slot list alike; the caller
        // then starts with empty data.
        if (data?.slotInts == null)
        {
            Log.Info("KXR data format has changed - it will be rebuilt");
            return null;
        }
        // JSON may hold null where an object is expected. Such entries are removed and missing
        // lists and strings are filled in, so later code can use them without checks.
        data.slotInts.RemoveAll(s => s == null);
        foreach (var slot in data.slotInts)
        {
            slot.advert ??= new List<AdData>();
            slot.advert.RemoveAll(a => a == null);
            foreach (var ad in slot.advert)
            {
                // No texture is loaded and no download is running at start, so these three are
                // reset. isTextureFileCached is kept, because the file may still be on disk, and
                // LoadOneAdvert checks that before using it.
                ad.isDownloading = false;
                ad.isTextureReady = false;
                ad.adTextureId = -1;
                ad.fileName ??= "";
                ad.imgUrl ??= "";
                ad.adUrl ??= "";
                ad.packageName ??= "";
                // A stored name that is not a plain cache name never reaches the file system.
                if (!DataFiles.IsValidName("KXR_" + ad.fileName)) ad.fileName = "";
            }
        }
        return data;
    }

    /// <summary>A copy of every field, with the addresses made https.</summary>
    public static AdJsonFileData DeepCopyAsJsonFileData(AdJsonFileData source)
    {
        // New slot and advert objects are made, so changing one side leaves the other alone. The
        // fields are copied by hand: a field added to AdData must be added here too, or it is
        // lost. With https addresses on this side, RebuildFrom can compare them with its own
        // converted ones.
        var copy = new AdJsonFileData();
        foreach (var s in source.slotInts)
        {
            var slot = new AdSlotData { slotInt = s.slotInt, lastSlotId = s.lastSlotId, lastBackscreenId = s.lastBackscreenId };
            foreach (var a in s.advert)
                slot.advert.Add(new AdData(a.slotChar)
                {
                    adUniqueId = a.adUniqueId,
                    fileName = a.fileName,
                    hasAnimatedImage = a.hasAnimatedImage,
                    isTextureFileCached = a.isTextureFileCached,
                    isTextureReady = a.isTextureReady,
                    isInstalled = a.isInstalled,
                    isSelf = a.isSelf,
                    isActive = a.isActive,
                    isDownloading = a.isDownloading,
                    lastUpdated = a.lastUpdated,
                    newUpdateTime = a.newUpdateTime,
                    imgUrl = ConvertToSecureProtocol(a.imgUrl),
                    adUrl = ConvertToSecureProtocol(a.adUrl),
                    packageName = a.packageName,
                    adTextureId = a.adTextureId,
                });
            copy.slotInts.Add(slot);
        }
        return copy;
    }

    /// <summary>Every "http://" (any case) becomes "https://".</summary>
    public static string ConvertToSecureProtocol(string url) =>
        Regex.Replace(url ?? "", "http://", "https://", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // ---- parsing the advert data file ----

    private static readonly Regex packageId = new(@"(?<=id=)((?!(&|\?)).)*", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
    /// <summary>
    /// Looks for an extension after "/uploads/adverts/". The last class takes one more character
    /// that is not a bracket, "?", "|" or a quote: in ".png?v=3" the letters give back the "g" and
    /// the match is ".png", while ".mp4" matches through its final "4". A-z also spans a few signs
    /// such as "_", so plainExtension checks the result again.
    /// </summary>
    private static readonly Regex extension = new(@"(?<=/uploads/adverts/.*)\.[A-z]+[^(?|"")]", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
    private static readonly Regex plainExtension = new(@"^\.[A-Za-z0-9]{1,5}$", RegexOptions.CultureInvariant);

    /// <summary>The package id in a store link ("…id=com.a.b&amp;…" gives "com.a.b"); empty without one.</summary>
    public static string PackageFromLink(string adUrl)
    {
        // The match runs from just after "id=" to the next "&" or "?", or to the end. One that
        // takes longer than 100 ms counts as no id.
        try { var m = packageId.Match(adUrl ?? ""); return m.Success ? m.Value : ""; }
        catch (RegexMatchTimeoutException) { return ""; }
    }

    /// <summary>The image's extension (".png"), or empty when there is none or it is not a plain extension.</summary>
    public static string ExtensionOf(string imgUrl)
    {
        try
        {
            var m = extension.Match(imgUrl ?? "");
            // The server's text reaches a file name: only letters and digits pass.
            return m.Success && plainExtension.IsMatch(m.Value) ? m.Value : "";
        }
        catch (RegexMatchTimeoutException) { return ""; }
    }

    /// <summary>Size and letter of a slot id such as "1a": its digits and its letters; false when they do not parse.</summary>
    public static bool TryParseSlotId(string slotId, out int size, out char letter, out string? error)
    {
        // The outputs get values first because several exits follow. Use size and letter when the
        // result is true; after a failure one of them may already be filled in.
        size = 0;
        letter = '\0';
        error = null;
        // Digits and letters are gathered wherever they stand and other characters are skipped:
        // "1a", "a1" and "1-a" all give 1 and 'a'. "12" and "1ab" fail because exactly one letter
        // is needed.
        var digits = new StringBuilder();
        var letters = new StringBuilder();
        foreach (char c in slotId)
        {
            if (char.IsAsciiDigit(c)) digits.Append(c);
            else if (char.IsAsciiLetter(c)) letters.Append(c);
        }
        // Fails when there are no digits and when the number is too large for an int.
        if (!int.TryParse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
        {
            error = $"Failed to parse slot int from '{BoundedId(slotId)}'";
            return false;
        }
        if (letters.Length != 1)
        {
            error = $"Failed to parse slot char from '{BoundedId(slotId)}'";
            return false;
        }
        letter = letters[0];
        // Sizes count from 1, so "0a" is refused.
        if (size < 1)
        {
            error = "Failed to get slotDataIndex!";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps a long id from the server from filling the log: at most 40 characters are shown.
    /// </summary>
    private static string BoundedId(string id) => id.Length <= 40 ? id : id[..40] + "…";

    /// <summary>The advert data file; null with a reason when it is not valid JSON or not an object.</summary>
    public static JsonFileData? ParseAdvertFile(string body, out string? error)
    {
        // Three outcomes are told apart: null with an error for bad JSON, null without one when
        // the root is not an object, and an empty list when "slots" is missing or not an array.
        // RebuildFrom reports each with its own message.
        error = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var file = new JsonFileData();
            if (!doc.RootElement.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array) return file;
            foreach (var r in slots.EnumerateArray())
            {
                // An entry that is not an object still takes a place, so a list made up of such
                // entries is not reported as having no slots.
                if (r.ValueKind != JsonValueKind.Object) { file.slots.Add(new JsonSlotData()); continue; }
                // A value of the wrong type does not fail the file. Strings become null, numbers
                // that are missing or out of range become 0, and active needs a real JSON true, so
                // 1 or "true" count as false.
                file.slots.Add(new JsonSlotData
                {
                    slotid = Text(r, "slotid"),
                    adid = r.TryGetProperty("adid", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int i) ? i : 0,
                    updatetime = r.TryGetProperty("updatetime", out var u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out long l) ? l : 0,
                    active = r.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.True,
                    adurl = Text(r, "adurl"),
                    imgurl = Text(r, "imgurl"),
                    animated_imgurl = Text(r, "animated_imgurl"),
                });
            }
            return file;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static void ReportDownloadError(KXR_Manager m, string report, string detail)
    {
        FirebaseAnalyticsManager.LogError(report);
        m.DetailError(detail);
    }

    // ---- download and merge ----

    public IEnumerator DownloadKXRData(bool cachedDataLoaded)
    {
        // Offline, the download and the merge are skipped and the data already in advertData is
        // announced as ready.
        bool cachedMode = !InternetReachable;
        if (!cachedMode)
        {
            hasStartedKXRDataDownloadThisSession = true;
            // The copy is what the reply is compared with. When nothing was loaded it is null, and
            // each advert then counts as new.
            var cached = cachedDataLoaded ? DeepCopyAsJsonFileData(advertData) : null;
            Detail("KXR downloading data..");
            var request = Service!.Get(ConvertToSecureProtocol(activeJsonURL));
            yield return new WaitUntil(() => request.IsDone);
            var rebuilt = RebuildFrom(request, cached);
            // RebuildFrom has already reported the reason. The routine ends here without a save or
            // a ready notification, and advertData is unchanged.
            if (rebuilt == null) yield break;
            // Built apart and swapped in whole, so a bad reply never loses the cached data.
            advertData = rebuilt.Value.data;
            // True as soon as one advert has no cached counterpart, so an advert added by the
            // server later on also leads here.
            if (rebuilt.Value.firstTime)
            {
                Detail("First time launch, randomising KXR offset");
                RandomizeAdSlots(advertData);
            }
            else Detail("Repeated launch, continuing from last KXR offset");
            // Must follow the swap: the cleanup keeps files that advertData names, so before it
            // the old list would decide what is deleted.
            CleanupOldKXRTextures();
            yield return null;
        }
        framesUntilKXRSave = 200;
        Detail(cachedMode ? "KXR Done (Cached mode)" : "KXR Done");
        RaiseDataReady();
        RefreshActiveAdSlots();
    }

    /// <summary>
    /// Builds the new data without touching advertData. Null means the reply cannot be used as a
    /// whole and has been reported; single bad entries are skipped instead.
    /// </summary>
    private (AdJsonFileData data, bool firstTime)? RebuildFrom(AdvertRequest request, AdJsonFileData? cached)
    {
        if (request.Error != null)
        {
            ReportDownloadError(this, "KXR JSON download error - " + request.Error, "JSON download error! " + request.Error);
            return null;
        }
        string body = request.Body == null ? "" : Encoding.UTF8.GetString(request.Body);
        // This sentence anywhere in the body marks a server failure even though the request itself
        // succeeded. It is tested before parsing, so that it is not reported as invalid JSON.
        if (body.Contains("There was an error", StringComparison.Ordinal))
        {
            ReportDownloadError(this, "KXR JSON download error! Serverside system error!", "JSON download error! Serverside system error!");
            return null;
        }
        if (body.Length == 0)
        {
            ReportDownloadError(this, "KXR JSON download error! Empty JSON!", "JSON download error! Empty JSON!");
            return null;
        }
        var file = ParseAdvertFile(body, out string? invalid);
        if (invalid != null)
        {
            ReportDownloadError(this, "KXR JSON data invalid - " + invalid, "JSON data invalid!" + invalid);
            return null;
        }
        // The text was valid JSON, but its root is not an object.
        if (file == null)
        {
            ReportDownloadError(this, "KXR temp advert data null!", "Temp advert data was null!");
            return null;
        }
        if (file.slots.Count == 0)
        {
            ReportDownloadError(this, "KXR temp advert data no slots!", "Temp advert data has no slots!");
            return null;
        }
        var data = new AdJsonFileData();
        // One slot is made per KXRAdSize value, in enum order, even when the server sends nothing
        // for it. The comparison with the cached data relies on slots standing at the same
        // positions.
        foreach (var size in Enum.GetValues<KXRAdSize>()) data.slotInts.Add(new AdSlotData { slotInt = (int)size });
        bool firstTime = false;
        bool googlePlay = GetActiveStore() == "GooglePlay";
        // kept counts entries whose id parsed, including those dropped later for an unknown size
        // or a full slot.
        int badIds = 0, kept = 0;
        foreach (var r in file.slots)
        {
            // The animated address is used when the feature is on and the address is not empty;
            // otherwise the still image serves.
            bool animated = enableAnimatedAdSupport && !string.IsNullOrEmpty(r.animated_imgurl);
            string? image = animated ? r.animated_imgurl : r.imgurl;
            if (r.slotid == null || r.adurl == null || string.IsNullOrEmpty(image))
            {
                Detail("Missing slot parameter! " + (r.slotid == null ? "slotid" : r.adurl == null ? "adurl" : "image address"));
                continue;
            }
            if (!TryParseSlotId(r.slotid, out int size, out char letter, out string? error))
            {
                // One bad entry costs its own slot, not the whole list.
                Log.Warning($"KXR advert dropped: {error}");
                badIds++;
                continue;
            }
            kept++;
            var slot = GetAdSlotData((KXRAdSize)size, data);
            if (slot == null)
            {
                Detail($"Missing slot parameter! no slot of size {size}");
                continue;
            }
            // A second entry with the same size and letter finds the first one's advert and
            // overwrites its values, so it uses up no further place in the slot.
            if (GetAdDataByChar((KXRAdSize)size, letter, data) == null)
            {
                if (slot.advert.Count >= MaxAdvertsPerSlot)
                {
                    Detail($"Missing slot parameter! slot {size} is full");
                    continue;
                }
                slot.advert.Add(new AdData(letter));
            }
            int index = GetAdIndex((KXRAdSize)size, letter, data);
            var ad = slot.advert[index];
            // On Google Play this is the id taken from the link, elsewhere the whole link. The
            // isSelf and installed checks below work on whichever it is.
            ad.packageName = googlePlay ? PackageFromLink(r.adurl) : r.adurl;
            ad.hasAnimatedImage = animated;
            ad.imgUrl = ConvertToSecureProtocol(image);
            ad.adUniqueId = r.adid;
            // Size 1 and letter 'a' give "1a.png", or "1a_animated.png" for an animation. The
            // "KXR_" prefix is added where the file is used.
            ad.fileName = size.ToString(CultureInfo.InvariantCulture) + letter + (animated ? "_animated" : "") + ExtensionOf(ad.imgUrl);
            // Contains, not equality, because packageName may be a whole link. An empty bundleId
            // is excluded since each string contains the empty one, which would mark all adverts
            // as our own.
            ad.isSelf = bundleId.Length > 0 && ad.packageName.Contains(bundleId, StringComparison.Ordinal);
            ad.isActive = r.active;
            ad.isInstalled = IsPackageInstalled(ad.packageName);
            ad.adUrl = r.adurl;

            // Cached adverts are matched by position in slot and list, not by letter, which is why
            // the id and the address are compared below as well.
            int slotIndex = data.slotInts.IndexOf(slot);
            var cachedSlot = cached != null && slotIndex < cached.slotInts.Count ? cached.slotInts[slotIndex] : null;
            var cachedAd = cachedSlot != null && index < cachedSlot.advert.Count ? cachedSlot.advert[index] : null;
            if (cachedAd != null)
            {
                Detail($"Cache info for {ad.fileName}: Timestamp of cached ad: {cachedAd.lastUpdated} / Timestamp of latest on server: {r.updatetime}");
                // Another advert at the same position reuses the same file name: its picture is stale too.
                bool changed = cachedAd.lastUpdated < r.updatetime || cachedAd.lastUpdated == 0 ||
                               cachedAd.adUniqueId != ad.adUniqueId || cachedAd.imgUrl != ad.imgUrl;
                // Cached time 100 against 200 on the server means changed. With equal non-zero
                // times, the same id and the same address, the cached flag is taken over and the
                // file on disk can be used.
                if (changed)
                {
                    Detail($"Slot {r.slotid}has changed! We will download new KXR ad data..");
                    ad.isTextureFileCached = false;
                }
                else ad.isTextureFileCached = cachedAd.isTextureFileCached;
                // Carries the slot's last shown positions over, so the rotation goes on where it
                // stopped. Several adverts of a slot repeat this with the same values.
                slot.lastSlotId = cachedSlot!.lastSlotId;
                slot.lastBackscreenId = cachedSlot.lastBackscreenId;
            }
            else
            {
                firstTime = true;
                Detail($"Slot {r.slotid} does not yet have cached data stored..");
            }
            // lastUpdated is not set here; LoadOneAdvert copies this value into it when it starts
            // on the image.
            ad.newUpdateTime = r.updatetime;
        }
        // Three bad ids and no good one reject the reply; three bad and one good keep the one.
        // Entries that lack a parameter are in neither count.
        if (kept == 0 && badIds > 0)
        {
            ReportDownloadError(this, "KXR temp advert data has no usable slot id!", "Temp advert data has no usable slot id!");
            return null;
        }
        return (data, firstTime);
    }
}
