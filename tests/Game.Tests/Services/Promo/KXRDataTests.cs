/*
 * Checks the parts of KXR_Manager that need no server: parsing of links and slot ids, the choice
 * of data file per store, the stored text format, and the walk that picks the next advert letter.
 * The parsing tests call static functions only. The rotation tests start a manager, put slots into
 * its advertData by hand and read back letters and indices. In those slots lastSlotId and
 * lastBackscreenId are the indices the walk starts from.
 */
using Veltrane.Game.Services.Promo;

namespace Veltrane.Game.Tests.Services.Promo;

public class KXRParsingTests
{
    /// <summary>
    /// Only addresses below /uploads/adverts/ yield an extension, and the query is cut off first. A
    /// slash or backslash after the dot gives an empty result, so no path parts of a link end up in
    /// a file name.
    /// </summary>
    [Theory]
    [InlineData("https://ads.example.org/uploads/adverts/x.png", ".png")]
    [InlineData("https://ads.example.org/uploads/adverts/x.png?v=2", ".png")]
    [InlineData("https://ads.example.org/images/x.png", "")]
    [InlineData("https://ads.example.org/uploads/adverts/x.p\\q", "")]
    [InlineData("https://ads.example.org/uploads/adverts/x.pn/../../evil", "")]
    public void ExtensionOf_GivesOnlyPlainExtensions(string url, string expected) => Assert.Equal(expected, KXR_Manager.ExtensionOf(url));

    /// <summary>
    /// The value ends at the next ampersand, and a link without an id parameter gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.a.b&hl=en", "com.a.b")]
    [InlineData("https://store.example.org/details?id=com.c.d", "com.c.d")]
    [InlineData("https://store.example.org/app/123", "")]
    public void PackageFromLink_TakesTheIdParameter(string url, string expected) => Assert.Equal(expected, KXR_Manager.PackageFromLink(url));

    /// <summary>
    /// A single dash between number and letter is allowed. Zero, a missing or second letter, and a
    /// number too large for an int are refused by the return value and not by an exception.
    /// </summary>
    [Theory]
    [InlineData("1a", true, 1, 'a')]
    [InlineData("2c", true, 2, 'c')]
    [InlineData("1-z", true, 1, 'z')]
    [InlineData("1", false, 0, '\0')]
    [InlineData("1ab", false, 0, '\0')]
    [InlineData("xa", false, 0, '\0')]
    [InlineData("0a", false, 0, '\0')]
    [InlineData("99999999999a", false, 0, '\0')]
    public void TryParseSlotId_TakesDigitsAndOneLetter(string id, bool ok, int size, char letter)
    {
        bool parsed = KXR_Manager.TryParseSlotId(id, out int s, out char c, out _);
        Assert.Equal(ok, parsed);
        if (ok) Assert.Equal((size, letter), (s, c));
    }

    /// <summary>
    /// The rows fail at successive steps: no text, invalid base64, base64 that holds no JSON, and
    /// JSON with a format number the decoder does not accept. Each ends in null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 !!")]
    [InlineData("bm90IGpzb24=")]               // "not json"
    [InlineData("eyJmb3JtYXQiOjk5fQ==")]       // {"format":99}
    public void DecodeKXRData_RefusesTextItDidNotWrite(string stored) => Assert.Null(KXR_Manager.DecodeKXRData(stored));

    /// <summary>
    /// Upgrades each occurrence in the text whatever its case, and leaves an address that is
    /// already https as it is.
    /// </summary>
    [Theory]
    [InlineData("http://a.example/x HTTP://b.example/y", "https://a.example/x https://b.example/y")]
    [InlineData("https://a.example/x", "https://a.example/x")]
    public void ConvertToSecureProtocol_UpgradesEveryHttp(string url, string expected) => Assert.Equal(expected, KXR_Manager.ConvertToSecureProtocol(url));

    /// <summary>
    /// A file of 0 in a row means that no file is expected. For GooglePlay the TV platform turns 1
    /// into 6, and another bundle gives 4 or 8 with the sister flag set. For DistributionPortal the
    /// sub-store decides, and an unlisted or empty one gives null.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", "", "com.tamsel.Kelvane", KXR_Manager.Platform.Standard, 1, false)]
    [InlineData("GooglePlay", "", "com.tamsel.Kelvane", KXR_Manager.Platform.TV, 6, false)]
    [InlineData("GooglePlay", "", "org.other.game", KXR_Manager.Platform.Standard, 4, true)]
    [InlineData("GooglePlay", "", "org.other.game", KXR_Manager.Platform.TV, 8, true)]
    [InlineData("AmazonAppStore", "", "x", KXR_Manager.Platform.Standard, 2, false)]
    [InlineData("DistributionPortal", "SAMSUNGGALAXYSTORE", "x", KXR_Manager.Platform.Standard, 11, false)]
    [InlineData("DistributionPortal", "JIO", "x", KXR_Manager.Platform.Standard, 16, false)]
    [InlineData("DistributionPortal", "SHAREIT", "x", KXR_Manager.Platform.Standard, 20, false)]
    [InlineData("DistributionPortal", "HTC", "x", KXR_Manager.Platform.Standard, 0, false)]
    [InlineData("DistributionPortal", "", "x", KXR_Manager.Platform.Standard, 0, false)]
    public void ChooseDataFile_FollowsTheStoreTable(string store, string sub, string bundle, KXR_Manager.Platform platform, int file, bool sister)
    {
        var choice = KXR_Manager.ChooseDataFile(store, sub, bundle, platform);
        if (file == 0) Assert.Null(choice);
        else Assert.Equal((file, sister), choice);
    }
}

[Collection("Config")]
public class KXRRotationTests : PromoTest
{
    /// <summary>
    /// Store support is switched on by hand because no data file is loaded here. The square slot
    /// comes first, followed by an empty slot of size 2.
    /// </summary>
    private KXR_Manager ManagerWith(AdSlotData square)
    {
        var m = StartManager();
        m.storeSupportsKXR = true;
        m.advertData.slotInts.Add(square);
        m.advertData.slotInts.Add(new AdSlotData { slotInt = 2 });
        return m;
    }

    /// <summary>
    /// Offset 0 walks on from lastSlotId and offset 1 from lastBackscreenId: index 0 leads to index
    /// 1, which is b, and index 2 leads to index 3, which is d.
    /// </summary>
    [Fact]
    public void GetSlotChar_WalksFromTheStoredIndices()
    {
        var slot = SlotOf(('a', "p.a"), ('b', "p.b"), ('c', "p.c"), ('d', "p.d"));
        slot.lastSlotId = 0;
        slot.lastBackscreenId = 2;
        var m = ManagerWith(slot);
        Assert.Equal('b', m.GetSlotChar(KXRAdSize.Square, 0));
        Assert.Equal('d', m.GetSlotChar(KXRAdSize.Square, 1));
    }

    /// <summary>
    /// Only a and b are not installed, so offset 2 has to take an installed game and gets c. Offset
    /// 4 would need a fifth advert, and the answer is the null letter.
    /// </summary>
    [Fact]
    public void GetSlotChar_FallsBackToInstalledGames_WhenTooFewOthers()
    {
        var slot = SlotOf(('a', "p.a"), ('b', "p.b"), ('c', "p.c"), ('d', "p.d"));
        slot.advert[2].isInstalled = slot.advert[3].isInstalled = true;
        slot.lastBackscreenId = 0;
        var m = ManagerWith(slot);
        Assert.Equal('c', m.GetSlotChar(KXRAdSize.Square, 2));
        Assert.Equal('\0', m.GetSlotChar(KXRAdSize.Square, 4));
    }

    /// <summary>
    /// The adverts a and b share a package, c is the game itself and d is inactive, which leaves
    /// one usable game. The walk starts after index 0 and so meets b first; offset 1 finds nothing
    /// more.
    /// </summary>
    [Fact]
    public void GetSlotChar_CountsOnePackageOnce_AndSkipsSelfAndInactive()
    {
        var slot = SlotOf(('a', "p.a"), ('b', "p.a"), ('c', "p.c"), ('d', "p.d"));
        slot.advert[2].isSelf = true;
        slot.advert[3].isActive = false;
        slot.lastBackscreenId = 0;
        var m = ManagerWith(slot);
        Assert.Equal('b', m.GetSlotChar(KXRAdSize.Square, 0));
        Assert.Equal('\0', m.GetSlotChar(KXRAdSize.Square, 1));
        Assert.Equal(1, m.GetUniqueUsableAdCount(KXRAdSize.Square));
    }

    /// <summary>
    /// Advancing an empty slot stores -97, an index outside any list. Once adverts arrive, a walk
    /// from there must still find a letter, and so must walks from the largest and smallest int,
    /// where adding one overflows or a remainder turns negative.
    /// </summary>
    [Fact]
    public void EmptySlot_GivesNoLetter_AndTheStoredSentinelStillWalks()
    {
        var m = ManagerWith(new AdSlotData { slotInt = 1 });
        m.IncSlotChar(KXRAdSize.Square);
        var slot = m.GetAdSlotData(KXRAdSize.Square)!;
        Assert.Equal(-97, slot.lastSlotId);
        slot.advert.AddRange(SlotOf(('a', "p.a"), ('b', "p.b"), ('c', "p.c")).advert);
        Assert.NotEqual('\0', m.GetSlotChar(KXRAdSize.Square, 0));
        slot.lastSlotId = int.MaxValue;
        slot.lastBackscreenId = int.MinValue;
        Assert.NotEqual('\0', m.GetSlotChar(KXRAdSize.Square, 0));
        Assert.NotEqual('\0', m.GetSlotChar(KXRAdSize.Square, 1));
    }

    /// <summary>
    /// The stored index stays at 0, yet the forced-change event is raised exactly once, so
    /// listeners still hear of the request.
    /// </summary>
    [Fact]
    public void BlacklistedSize_NeverAdvances_ButAForcedChangeIsStillAnnounced()
    {
        var slot = SlotOf(('a', "p.a"), ('b', "p.b"));
        var m = ManagerWith(slot);
        m.blacklistedSlots.Add(KXRAdSize.Square);
        var forced = new List<KXRAdSize>();
        KXR_Manager.OnForceChangeWanted += forced.Add;
        KXR_Manager.RefreshBanners(KXRAdSize.Square, true, null);
        Assert.Equal(0, slot.lastSlotId);
        Assert.Equal([KXRAdSize.Square], forced);
    }

    /// <summary>
    /// With three adverts the slot index may be 0 or 1, because the backscreen index is one higher
    /// and must not pass the last index, 2. Twenty rounds are run since each result is random.
    /// </summary>
    [Fact]
    public void RandomizeAdSlots_StaysWithinTheSlot()
    {
        var slot = SlotOf(('a', "p.a"), ('b', "p.b"), ('c', "p.c"));
        var m = ManagerWith(slot);
        for (int i = 0; i < 20; i++)
        {
            m.RandomizeAdSlots(m.advertData);
            Assert.InRange(slot.lastSlotId, 0, 1);
            Assert.Equal(slot.lastSlotId + 1, slot.lastBackscreenId);
        }
    }

    [Fact]
    public void EncodeDecode_KeepsEveryField_AndImagesStartNotReady()
    {
        var slot = SlotOf(('a', "p.a"));
        slot.lastSlotId = 5;
        var ad = slot.advert[0];
        // Ready, downloading and texture id get values other than their defaults, so the test
        // fails if the encoder carries them over. They describe textures loaded in this run and
        // must come back as false, false and -1.
        ad.adUniqueId = 42; ad.fileName = "1a.png"; ad.hasAnimatedImage = true; ad.isTextureFileCached = true;
        ad.isTextureReady = true; ad.isDownloading = true; ad.adTextureId = 3; ad.lastUpdated = 7; ad.newUpdateTime = 9;
        ad.imgUrl = "https://i"; ad.adUrl = "https://u"; ad.isInstalled = true; ad.isSelf = true;
        var m = ManagerWith(slot);
        var back = KXR_Manager.DecodeKXRData(m.EncodeKXRData()!)!;
        var b = back.slotInts[0].advert[0];
        Assert.Equal(5, back.slotInts[0].lastSlotId);
        Assert.Equal((42, 'a', "1a.png", true, true, 7L, 9L, "https://i", "https://u", "p.a", true, true, true),
            (b.adUniqueId, b.slotChar, b.fileName, b.hasAnimatedImage, b.isTextureFileCached, b.lastUpdated, b.newUpdateTime, b.imgUrl, b.adUrl, b.packageName, b.isInstalled, b.isSelf, b.isActive));
        Assert.Equal((false, false, -1), (b.isTextureReady, b.isDownloading, b.adTextureId));
    }

    [Fact]
    public void UpdateInstalledPackages_CleansTheListAndReportsTheCountOnce()
    {
        // The untidy list has outer spaces, mixed case and a trailing comma. The names come out
        // trimmed and in lower case with no empty entry, and the lookup ignores case as well.
        KXR_Manager.GetPackageList = prefix => prefix == "com.tamsel." ? " com.tamsel.Car , com.tamsel.kelvane," : "";
        var m = StartManager();
        m.UpdateInstalledPackages();
        Assert.Equal(["com.tamsel.car", "com.tamsel.kelvane"], m.installedApps);
        Assert.True(m.IsPackageInstalled("COM.TAMSEL.CAR"));
        Assert.Equal(1, Veltrane.Platform.Storage.Prefs.GetInt(KXR_Manager.TotalGamesLoggedKey));
    }
}
