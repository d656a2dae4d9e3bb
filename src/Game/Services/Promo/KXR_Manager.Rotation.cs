/*
 * Chooses which advert each box shows and moves that choice on. Each slot stores two indices:
 * lastSlotId drives offset 0, and lastBackscreenId drives the higher offsets. GetSlotChar turns
 * them into a letter, through Walk for live data, and the lookups turn the letter into an advert.
 * IncSlotChar writes the shown letters back as indices, so the next call starts further on.
 * Passing customData reads that data instead of advertData.
 */
namespace Veltrane.Game.Services.Promo;

public partial class KXR_Manager
{
    // ---- lookups ----

    public AdSlotData? GetAdSlotData(KXRAdSize adSize, AdJsonFileData? customData = null) =>
        (customData ?? advertData).slotInts.FirstOrDefault(s => s.slotInt == (int)adSize);

    public AdData? GetAdDataByChar(KXRAdSize adSize, char letter, AdJsonFileData? customData = null) =>
        GetAdSlotData(adSize, customData)?.advert.FirstOrDefault(a => a.slotChar == letter);

    public AdData? GetAdData(KXRAdSize adSize, int offset, AdJsonFileData? customData = null) =>
        GetAdDataByChar(adSize, GetSlotChar(adSize, offset, customData), customData);

    /// <summary>
    /// A position in the advert list, not the letter's distance from 'a'; -1 when the slot or the
    /// letter is missing.
    /// </summary>
    public int GetAdIndex(KXRAdSize adSize, char letter, AdJsonFileData? customData = null) =>
        GetAdSlotData(adSize, customData)?.advert.FindIndex(a => a.slotChar == letter) ?? -1;

    public int GetSlotIndex(KXRAdSize adSize, AdJsonFileData? customData = null) =>
        (customData ?? advertData).slotInts.FindIndex(s => s.slotInt == (int)adSize);

    public bool DoesSlotIntExist(KXRAdSize adSize, AdJsonFileData? customData = null) => GetAdSlotData(adSize, customData) != null;

    public bool DoesSlotCharExist(KXRAdSize adSize, char letter, AdJsonFileData? customData = null) =>
        GetAdDataByChar(adSize, letter, customData) != null;

    public int GetMaxAdOffset(KXRAdSize adSize) => adSize switch
    {
        KXRAdSize.Tall => tallBackscreenAds,
        KXRAdSize.Square => squareBackscreenAds,
        _ => 0,
    };

    /// <summary>Distinct package names among the shown adverts (not self, active) of the live slot.</summary>
    public int GetUniqueUsableAdCount(KXRAdSize adSize)
    {
        // Finds the slot by position, not by slotInt as GetAdSlotData does, so it relies on size 1
        // being stored first and size 2 second.
        int index = (int)adSize - 1;
        if (index < 0 || index >= advertData.slotInts.Count) return 0;
        return advertData.slotInts[index].advert.Where(a => !a.isSelf && a.isActive).Select(a => a.packageName).Distinct().Count();
    }

    // ---- rotation ----

    /// <summary>The letter of the advert that a box of that size and offset shows now; '\0' when there is none.</summary>
    public char GetSlotChar(KXRAdSize adSize, int offset, AdJsonFileData? customData = null)
    {
        var slot = GetAdSlotData(adSize, customData);
        if (slot == null || slot.advert.Count == 0) return '\0';
        int n = slot.advert.Count;
        // Stored indices may be anything (−97 after an empty slot, or a damaged copy): work in 64 bits.
        long start = offset == 0 ? (long)slot.lastSlotId + 1 : slot.lastBackscreenId;
        if (customData != null)
        {
            long r = Math.Abs(start + offset) % n;
            // With 2 usable packages in the live slot, offset 3 and r = 1 give '\0', since 1 < 2.
            if (offset > GetUniqueUsableAdCount(adSize) && r < offset - 1) return '\0';
            return (char)(slotIdDecimalOffset + r);
        }
        var candidates = Walk(slot, start, n, skipInstalled: true);
        // Offsets above 0 skip candidates[0], so three square boxes (offsets 1 to 3) need four
        // candidates.
        int wanted = offset <= 0 ? 1 : ((int)adSize == 1 ? squareBackscreenAds : tallBackscreenAds) + 1;
        // Too few games left: the whole list is rebuilt with installed ones allowed.
        if (candidates.Count < wanted) candidates = Walk(slot, start, n, skipInstalled: false);
        return offset >= 0 && offset < candidates.Count ? candidates[offset].letter : '\0';
    }

    /// <summary>
    /// Lists showable adverts in rotation order, wrapping at n: start 3 with n = 4 visits 3, 0, 1,
    /// 2, 3, and the repeated letter is dropped.
    /// </summary>
    private List<(char letter, string package)> Walk(AdSlotData slot, long start, int n, bool skipInstalled)
    {
        var list = new List<(char letter, string package)>();
        for (int i = 0; i <= n; i++)
        {
            long index = Math.Abs(start + i) % n;
            var ad = slot.advert.FirstOrDefault(a => a.slotChar == (char)(slotIdDecimalOffset + index));
            if (ad == null || ad.isSelf || !ad.isActive || (skipInstalled && ad.isInstalled)) continue;
            // Comparing packages too keeps one game from filling two boxes.
            if (list.Any(c => c.letter == ad.slotChar || c.package == ad.packageName)) continue;
            list.Add((ad.slotChar, ad.packageName));
        }
        return list;
    }

    /// <summary>Moves one slot on and starts loading its images.</summary>
    public void IncSlotChar(KXRAdSize adSize, AdJsonFileData? customData = null)
    {
        if (blacklistedSlots.Contains(adSize)) return;
        // Custom data leaves the stored indices alone; only the image load below runs.
        if (customData == null && GetAdSlotData(adSize) is { } slot)
        {
            // Back from letter to index: 'c' gives 2 at the default offset of 97, and '\0' gives
            // -97, which GetSlotChar accepts.
            slot.lastSlotId = GetSlotChar(adSize, 0) - slotIdDecimalOffset;
            slot.lastBackscreenId = GetSlotChar(adSize, 1) - slotIdDecimalOffset;
        }
        StartRoutine(DownloadAdTexture(adSize));
    }

    /// <summary>A random start of every slot's rotation.</summary>
    public void RandomizeAdSlots(AdJsonFileData? customData)
    {
        if (!storeSupportsKXR) return;
        var target = customData ?? advertData;
        // Sizes are counted on the live data up to the first gap; the null check covers a target
        // lacking one.
        for (int size = 1; DoesSlotIntExist((KXRAdSize)size); size++)
        {
            var slot = GetAdSlotData((KXRAdSize)size, target);
            if (slot == null) continue;
            int n = slot.advert.Count;
            // Next excludes its upper bound: n = 4 gives 0 to 2, so lastBackscreenId becomes 1 to
            // 3.
            slot.lastSlotId = n <= 1 ? 0 : random.Next(0, n - 1);
            slot.lastBackscreenId = slot.lastSlotId + 1 < n ? slot.lastSlotId + 1 : 0;
        }
    }
}
