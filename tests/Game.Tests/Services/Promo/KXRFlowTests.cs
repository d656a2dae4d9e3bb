/*
 * Runs KXR_Manager through whole sessions against a scripted server and a file folder: download of
 * the data file, image loading and caching, display in boxes, pings, saving and animation. A
 * typical test registers the replies, starts the manager, steps frames until a condition holds,
 * then counts requests and looks at files or boxes. Replies must be in place before the manager
 * starts, because the download begins on its own. Prefs and the folder carry state from one
 * simulated run to the next, while static state is reset between them.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Services.Promo;

[Collection("Config")]
public class KXRFlowTests : PromoTest
{
    /// <summary>
    /// File 1 is what the store table gives for GooglePlay on the standard platform with the game's
    /// own bundle.
    /// </summary>
    private const string DataFile = "/ad/1.json";

    /// <summary>
    /// Both adverts share one time stamp. The default size of 64 by 32 is a power of two on each
    /// side, which an image needs to be cached.
    /// </summary>
    private void TwoSquareAdverts(long time = 100, int w = 64, int h = 32)
    {
        Server.Json(DataFile, File(Slot("1a", 11, time, "com.other.one"), Slot("1b", 12, time, "com.other.two")));
        Server.Png("/uploads/adverts/1a.png", w, h);
        Server.Png("/uploads/adverts/1b.png", w, h);
    }

    /// <summary>
    /// The counts are tested first so that the indexers are not reached while the data is still
    /// empty.
    /// </summary>
    private static bool BothReady(KXR_Manager m) =>
        m.advertData.slotInts.Count == 2 && m.advertData.slotInts[0].advert.Count == 2 && m.advertData.slotInts[0].advert.All(a => a.isTextureReady);

    /// <summary>Online with two square adverts, the manager started and both images in.</summary>
    private KXR_Manager ReadyWithTwoAdverts(long time = 100, int w = 64, int h = 32)
    {
        Online();
        TwoSquareAdverts(time, w, h);
        var m = StartManager();
        FramesUntil(() => BothReady(m));
        return m;
    }

    /// <summary>The game saves and quits; the server now replies <paramref name="reply"/>; the next run's manager starts.</summary>
    private KXR_Manager NextRun(KXR_Manager m, string reply)
    {
        // The save must precede the destruction, since the next run has only Prefs and the folder
        // to start from.
        m.SaveKXRData(true);
        EngineObject.Destroy(m.GameObject);
        SettleFrames(1);
        // Reset only after a frame has let the destruction finish, so the old manager's teardown
        // cannot disturb the new run.
        KXR_Manager.ResetStatics();
        Server.Json(DataFile, reply);
        return StartManager();
    }

    // ---- offline ----

    [Fact]
    public void NoAdvertServer_StaysOff_SendsNothing_AndLogsOneLine()
    {
        var lines = new List<string>();
        // Keeps KXR lines only, under a lock because log lines may come from other threads.
        void Sink(string line, bool _) { if (line.Contains("KXR")) lock (lines) lines.Add(line); }
        Log.LineWritten += Sink;
        try
        {
            var m = StartManager();
            var box = Box();
            SettleFrames(40);
            // A refresh must not start a download either when no server is configured.
            KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
            SettleFrames(5);
            Assert.False(m.storeSupportsKXR);
            Assert.Empty(Server.Asked);
            Assert.False(box.isTextureAssigned);
            Assert.Single(lines, l => l.Contains("no advert server"));
        }
        finally { Log.LineWritten -= Sink; }
    }

    // ---- download, images, boxes ----

    [Fact]
    public void FirstRun_LoadsAndCachesImages_AndABoxShowsItsAdvertWithOneImpression()
    {
        var m = ReadyWithTwoAdverts();
        Assert.True(Folder.Exists("KXR_1a.png"));
        Assert.True(Folder.Exists("KXR_1b.png"));

        // Two boxes on the same slot and offset show the same advert, and together they cause a
        // single impression ping.
        var first = Box();
        var second = Box();
        Assert.True(first.isTextureAssigned);
        Assert.NotNull(first.selfImage!.Texture);
        Assert.Equal(1f, first.selfImage.Color.A);
        SettleFrames(5);
        string track = "/track/1/" + first.activeId;
        Assert.Equal(1, Server.Count(track));
        Assert.Equal(first.activeId, second.activeId);
    }

    /// <summary>
    /// Being offline still raises the ready event, with an empty list, so whoever waits for it can
    /// go on. Of the three refreshes after the connection returns, two come before the reply and
    /// one after it, and the data file is still asked for only once.
    /// </summary>
    [Fact]
    public void FirstRunOffline_IsReadyWithNoSlots_AndTheFirstRefreshOnlineDownloadsOnce()
    {
        Online();
        Service!.Reachable = false;
        TwoSquareAdverts();
        int ready = 0;
        KXR_Manager.OnKXRDataReady += () => ready++;
        var m = StartManager();
        FramesUntil(() => ready == 1);
        Assert.Empty(m.advertData.slotInts);
        Assert.Empty(Server.Asked);

        Service.Reachable = true;
        KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
        KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
        FramesUntil(() => BothReady(m));
        KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
        Assert.Equal(1, Server.Count(DataFile));
    }

    /// <summary>
    /// The box exists before any manager does. The test sends no refresh, so the box has to pick up
    /// the image by itself when it arrives.
    /// </summary>
    [Fact]
    public void BoxShownBeforeItsImage_ShowsItOnceTheImageArrives()
    {
        Online();
        TwoSquareAdverts();
        var box = Box();
        Assert.False(box.isTextureAssigned);
        var m = StartManager();
        FramesUntil(() => BothReady(m));
        Assert.True(box.isTextureAssigned);
    }

    /// <summary>
    /// The ids fail for different reasons: a number beyond int, two letters, and no digits. The log
    /// line has to name the id, and the adverts on either side of the bad one still load.
    /// </summary>
    [Theory]
    [InlineData("999999999999a")]
    [InlineData("1ab")]
    [InlineData("x")]
    public void BadSlotId_DropsThatSlotWithALogLine_AndKeepsTheOthers(string badId)
    {
        Online();
        Server.Json(DataFile, File(Slot("1a", 11, 100, "com.other.one"), Slot(badId, 13, 100, "com.other.three"),
            Slot("1b", 12, 100, "com.other.two")));
        Server.Png("/uploads/adverts/1a.png", 64, 32);
        Server.Png("/uploads/adverts/1b.png", 64, 32);
        var lines = new List<string>();
        void Keep(string line, bool error) { lock (lines) lines.Add(line); }
        Log.LineWritten += Keep;
        try
        {
            var m = StartManager();
            FramesUntil(() => BothReady(m));
        }
        finally { Log.LineWritten -= Keep; }
        lock (lines) Assert.Single(lines, l => l.Contains("KXR advert dropped", StringComparison.Ordinal) && l.Contains(badId, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row keeps the advert id and raises the time from 100 to 200; the second brings
    /// another advert with an older time of 50. Either change must fetch 1a again, giving two
    /// requests over both runs, while 1b stays at one.
    /// </summary>
    [Theory]
    [InlineData(11, 200, "com.other.one")]
    [InlineData(99, 50, "com.new.game")]
    public void SecondRun_ReloadsAChangedOrReplacedAdvertsImage_AndKeepsTheUnchangedOneFromTheCache(int adid, long time, string package)
    {
        var m = ReadyWithTwoAdverts(time: 100);
        var again = NextRun(m, File(Slot("1a", adid, time, package), Slot("1b", 12, 100, "com.other.two")));
        FramesUntil(() => BothReady(again));
        Assert.Equal(2, Server.Count("/uploads/adverts/1a.png"));
        Assert.Equal(1, Server.Count("/uploads/adverts/1b.png"));
    }

    /// <summary>
    /// The rows cover broken JSON, an empty body, plain text, an empty slot list, a wrong root
    /// type, and valid JSON whose only slot has a bad id. None of them may replace the two cached
    /// adverts.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("There was an error")]
    [InlineData("{\"slots\":[]}")]
    [InlineData("[1,2]")]
    [InlineData("{\"slots\":[{\"slotid\":\"1ab\",\"adurl\":\"https://s\",\"imgurl\":\"https://i\"}]}")]
    public void BadReply_KeepsTheCachedData(string reply)
    {
        var m = ReadyWithTwoAdverts();
        m.SaveKXRData(true);
        string stored = Prefs.GetString(KXR_Manager.AdvertDataKey);
        var again = NextRun(m, reply);
        // Waits until the download has begun and nothing is pending, then gives the reply three
        // frames to be processed. Without this the cached adverts would be counted before the bad
        // reply could have done any harm.
        FramesUntil(() => again.hasStartedKXRDataDownloadThisSession && Service!.Pending == 0);
        SettleFrames(3);
        Assert.Equal(2, again.advertData.slotInts[0].advert.Count);
        again.SaveKXRData(true);
        Assert.Equal(KXR_Manager.DecodeKXRData(stored)!.slotInts[0].advert.Count,
            KXR_Manager.DecodeKXRData(Prefs.GetString(KXR_Manager.AdvertDataKey))!.slotInts[0].advert.Count);
    }

    /// <summary>
    /// Neither 50 nor 30 is a power of two, so no cache file is written, yet the texture can be
    /// fetched for display.
    /// </summary>
    [Fact]
    public void ImageNotPowerOfTwo_IsShownButNotCached()
    {
        var m = ReadyWithTwoAdverts(w: 50, h: 30);
        Assert.False(Folder.Exists("KXR_1a.png"));
        Assert.NotNull(KXR_Manager.GetAdTexture(KXRAdSize.Square, 0));
    }

    [Fact]
    public void CorruptCacheFile_IsDownloadedAgainInTheSameRun()
    {
        var m = ReadyWithTwoAdverts();
        Folder.WriteAllBytes("KXR_1a.png", "broken"u8);
        // Clearing the flags by hand makes the refresh load both images again. The one for 1b
        // comes from its cache file and stays at one request; the broken file of 1a fails to load
        // and leads to a second download.
        foreach (var a in m.advertData.slotInts[0].advert) a.isTextureReady = false;
        KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
        FramesUntil(() => BothReady(m));
        Assert.Equal(2, Server.Count("/uploads/adverts/1a.png"));
        Assert.Equal(1, Server.Count("/uploads/adverts/1b.png"));
    }

    /// <summary>
    /// A frame file is kept when its name begins with that of a listed animation, so frame 3 of
    /// 1a_animated stays. Both 2c files go because no advert names them, and a file without the
    /// KXR_ prefix is left alone.
    /// </summary>
    [Fact]
    public void Cleanup_DeletesFilesNoAdvertUses_AndKeepsFramesOfListedAnimations()
    {
        var m = StartManager();
        m.advertData.slotInts.Add(new AdSlotData { slotInt = 1, advert = { new AdData('a') { fileName = "1a_animated.png", hasAnimatedImage = true } } });
        foreach (var n in new[] { "KXR_1a_animated.png", "KXR_1a_animated_frame_3.png", "KXR_2c.png", "KXR_2c_frame_1.png", "other.txt" })
            Folder.WriteAllBytes(n, [1]);
        m.CleanupOldKXRTextures();
        Assert.Equal(["KXR_1a_animated.png", "KXR_1a_animated_frame_3.png", "other.txt"],
            Folder.List().Where(n => n.StartsWith("KXR_", StringComparison.Ordinal) || n == "other.txt"));
    }

    /// <summary>
    /// No manager runs here, so switching the parent off and on must not fail or assign a texture.
    /// The box stays invisible through an alpha of 0.
    /// </summary>
    [Fact]
    public void CreateBox_MakesAHiddenBoxUnderTheParent_ThatDialogsCanHost()
    {
        var panel = new GameObject("Panel");
        panel.AddComponent<RectTransform>();
        var box = KXR_Handler.CreateBox(panel.Transform, KXRAdSize.Square, 0);
        Assert.Equal("KXRDravo", box.GameObject.Name);
        Assert.Same(panel.Transform, box.Transform.Parent);
        Assert.NotNull(box.selfButton);
        Assert.Equal(0f, box.selfImage!.Color.A);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(box.isTextureAssigned);
    }

    // ---- pings and links ----

    [Fact]
    public void Click_PingsOnce_OpensTheLinkEachTime_AndNothingAfterAForceReset()
    {
        var m = ReadyWithTwoAdverts();
        var box = Box();
        // The two clicks share one ping for the same advert, but the player is taken to the store
        // both times.
        box.HandleClick();
        box.HandleClick();
        FramesUntil(() => Opened.Count == 2);
        Assert.Equal(1, Server.Count("/click/1/" + box.activeId));
        Assert.StartsWith("https://store.example.org/details", Opened[0].AbsoluteUri);

        // Starting the download afresh leaves the box with no advert to follow, so the third click
        // opens no link.
        m.ReDownloadKXRData();
        box.HandleClick();
        SettleFrames(5);
        Assert.Equal(2, Opened.Count);
    }

    /// <summary>
    /// The server has no reply for this address, so the ping fails and is stored. The second
    /// impression of advert 7 sends nothing, hence one request. A retry takes the address off the
    /// list once the server answers.
    /// </summary>
    [Fact]
    public void FailedPing_IsCounted_AndARetryThatWorksClearsIt()
    {
        Online();
        var m = StartManager();
        m.storeSupportsKXR = true;
        m.activeSlotId = 4;
        m.OnImpression(7);
        m.OnImpression(7);
        FramesUntil(() => m.activePings == 0 && m.failedPingURLs.Count == 1);
        Assert.Equal(1, Server.Count("/track/4/7"));
        Server.Json("/track/4/7", "");
        m.RetryFailedPings();
        FramesUntil(() => m.failedPingURLs.Count == 0);
    }

    /// <summary>
    /// File 4 is the store table's entry for another bundle on GooglePlay. Data and images come
    /// from the sister address, while the impression for advert 11 goes to the main server under
    /// the same file number.
    /// </summary>
    [Fact]
    public void SisterGame_TakesItsDataFromTheSisterServer_ButPingsTheMakersServer()
    {
        Config.BundleID = "org.other.game";
        Online(sister: "https://sister.example.org/promo");
        Server.Json("/promo/ad/4.json", File(Slot("1a", 11, 100, "com.other.one", image: "https://sister.example.org/uploads/adverts/{0}.png")));
        Server.Png("/uploads/adverts/1a.png", 32, 32);
        var m = StartManager();
        FramesUntil(() => m.advertData.slotInts.Count == 2 && m.advertData.slotInts[0].advert.All(a => a.isTextureReady));
        var box = Box();
        FramesUntil(() => Server.AskedUrls.Contains("https://ads.example.org/track/4/11"));
        Assert.Contains("https://sister.example.org/promo/ad/4.json", Server.AskedUrls);
        Assert.True(box.isTextureAssigned);
    }

    [Fact]
    public void LinkOtherThanWeb_IsNeverOpened()
    {
        Online();
        var m = StartManager();
        m.OpenURL("file:///etc/passwd");
        SettleFrames(3);
        Assert.Empty(Opened);
    }

    // ---- saving ----

    [Fact]
    public void Background_SavesOnce_UntilTheGameComesBack()
    {
        var m = ReadyWithTwoAdverts();
        // Deleting the key makes the next write visible. The first pause writes it, a second pause
        // without a return does not, and coming back allows the next pause to save again.
        Prefs.DeleteKey(KXR_Manager.AdvertDataKey);
        Engine.SetApplicationPaused(true);
        Assert.True(Prefs.HasKey(KXR_Manager.AdvertDataKey));
        Prefs.DeleteKey(KXR_Manager.AdvertDataKey);
        Engine.SetApplicationPaused(true);
        Assert.False(Prefs.HasKey(KXR_Manager.AdvertDataKey));
        Engine.SetApplicationPaused(false);
        Engine.SetApplicationPaused(true);
        Assert.True(Prefs.HasKey(KXR_Manager.AdvertDataKey));
    }

    // ---- animation ----

    [Fact]
    public void Animation_RunsOnUnscaledTime_AndWraps()
    {
        var m = StartManager();
        m.storeSupportsKXR = true;
        var frames = Enumerable.Range(0, 3).Select(i => new KXRAnimatedFrameData { texture = new Texture2D(2, 2, "f" + i), timeUntilFrameChange = 0.1f }).ToList();
        m.advertTextures.Add(new KXRTextureData { staticTexture = new Texture2D(2, 2), animatedTextureFrames = frames, animationFrames = 3 });
        // A last index of -1 makes the walk land on index 0, the only advert, whose texture id
        // points at the entry added just before.
        m.advertData.slotInts.Add(new AdSlotData { slotInt = 1, lastSlotId = -1, advert = { new AdData('a') { isActive = true, isTextureReady = true, adTextureId = 0, adUrl = "https://s" } } });
        var box = Box();
        Assert.Equal(0, box.activeAdTextureId);
        box.OnKXRAnimationReady(0);
        Assert.Same(frames[0].texture, box.selfImage!.Texture);
        // With the game's time stopped, the pictures can only change if the animation runs on
        // unscaled time.
        GameTime.TimeScale = 0f;
        var shown = new List<Texture2D?>();
        for (int i = 0; i < 8; i++)
        {
            // One tick of 0.06 seconds is shorter than the frame time of 0.1 and two ticks are
            // longer, so each picture is held for two ticks, and f0 follows f2.
            Engine.Tick(0.06f);
            shown.Add(box.selfImage.Texture);
        }
        Assert.Equal(["f0", "f0", "f1", "f1", "f2", "f2", "f0", "f0"], shown.Select(t => t!.Name));
    }

    /// <summary>
    /// Entry 0 already has its frames, so it is announced within the call and never queued. Entry 1
    /// has none and is queued, and asking for it again adds no second entry.
    /// </summary>
    [Fact]
    public void AnimatedRequest_ForReadyFrames_AnnouncesAtOnce_AndQueuesEachEntryOnce()
    {
        var m = StartManager();
        m.storeSupportsKXR = true;
        m.advertTextures.Add(new KXRTextureData { animationFrames = 1, animatedTextureFrames = { new KXRAnimatedFrameData() } });
        m.advertTextures.Add(new KXRTextureData());
        var ready = new List<int>();
        KXR_Manager.OnAnimatedTexturesReady += ready.Add;
        m.LoadAnimatedTextures(0, KXRAdSize.Square, 0);
        Assert.Equal([0], ready);
        Assert.Empty(m.animatedTextureLoadQueue);
        m.LoadAnimatedTextures(1, KXRAdSize.Square, 0);
        m.LoadAnimatedTextures(1, KXRAdSize.Square, 0);
        Assert.Single(m.animatedTextureLoadQueue);
        // The advert has no file: the entry is dropped and announced with no frames.
        FramesUntil(() => m.animatedTextureLoadQueue.Count == 0);
        Assert.Equal([0, 1], ready);
        Assert.Equal(0, m.advertTextures[1].animationFrames);
    }
}

[Collection("Config")]
public class KXRAnimatedFlowTests : PromoTest
{
    /// <summary>
    /// Writes one PNG chunk: big-endian length, four-letter type, data and checksum. The length
    /// counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(MemoryStream o, string type, byte[] data)
    {
        var n = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
        o.Write(n);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        o.Write(t);
        o.Write(data);
        o.Write(AnimatedPngDecoder.ChunkCrc(t, data));
    }

    /// <summary>A 4x4 grey animation of <paramref name="frames"/> full frames, frame k filled with grey 40·k.</summary>
    private static byte[] Animation(int frames)
    {
        var o = new MemoryStream();
        o.Write(AnimatedPngDecoder.Signature);
        // Width 4, height 4, eight bits per sample and colour type 0, which is greyscale.
        Chunk(o, "IHDR", [0, 0, 0, 4, 0, 0, 0, 4, 8, 0, 0, 0, 0]);
        Chunk(o, "acTL", [0, 0, 0, (byte)frames, 0, 0, 0, 0]);
        for (int k = 0; k < frames; k++)
        {
            var fc = new byte[26];
            // Sets width and height to 4 and the delay to 1/10, which is where the frame time of
            // 0.1 seconds checked below comes from.
            fc[7] = 4; fc[11] = 4; fc[21] = 1; fc[23] = 10;
            Chunk(o, "fcTL", fc);
            // Each of the four rows is a filter byte, left at 0 for no filter, followed by four
            // pixels, which makes 20 bytes; the pixel loop therefore starts at column 1.
            var rows = new byte[4 * 5];
            for (int r = 0; r < 4; r++) for (int c = 1; c < 5; c++) rows[r * 5 + c] = (byte)(40 * k);
            // PNG data is a zlib stream: a two-byte header, the deflated bytes, then the Adler-32
            // sum of the bytes before compression.
            var z = new MemoryStream();
            z.Write([0x78, 0x9C]);
            z.Write(AnimatedPngDecoder.Deflate(rows));
            z.Write(AnimatedPngDecoder.Adler32Bytes(rows));
            // The first frame doubles as the still image and goes into IDAT. Later frames use
            // fdAT, whose data begins with a four-byte number ahead of the stream.
            if (k == 0) Chunk(o, "IDAT", z.ToArray());
            else Chunk(o, "fdAT", [0, 0, 0, (byte)k, .. z.ToArray()]);
        }
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    [Fact]
    public void AnimatedAdvert_IsDecodedIntoFrameFiles_PlaysInTheBox_AndIsReadFromThemNextTime()
    {
        Online();
        Server.Json("/ad/1.json", File(Slot("1a", 11, 100, "com.other.one", animated: "https://ads.example.org/uploads/adverts/1a_anim.png")));
        Server.Replies["/uploads/adverts/1a_anim.png"] = (System.Net.HttpStatusCode.OK, Animation(3));
        var m = StartManager();
        FramesUntil(() => m.advertData.slotInts.Count == 2 && m.advertData.slotInts[0].advert.All(a => a.isTextureReady));
        Assert.True(Folder.Exists("KXR_1a_animated.png"));

        var box = Box();
        // The box gets its still image first and turns animated only when the frames are in, so
        // the test has to wait again here.
        FramesUntil(() => box.isActiveTextureAnimated);
        Assert.Equal(3, m.advertTextures[box.activeAdTextureId].animationFrames);
        // Frame files are numbered from 1, while the list of frames is indexed from 0.
        for (int k = 1; k <= 3; k++) Assert.True(Folder.Exists($"KXR_1a_animated_frame_{k}.png"));
        var grey = m.advertTextures[box.activeAdTextureId].animatedTextureFrames.Select(f => f.texture!.GetPixels32()[0].R);
        Assert.Equal(new byte[] { 0, 40, 80 }, grey);
        Assert.Equal(0.1f, m.advertTextures[box.activeAdTextureId].animatedTextureFrames[0].timeUntilFrameChange, 5);

        // The same entry again: the frame files are used, the file itself is not decoded again.
        Folder.WriteAllBytes("KXR_1a_animated_frame_2.png", Folder.ReadAllBytes("KXR_1a_animated_frame_3.png")!);
        // An entry that still had its frames would be announced at once without loading anything,
        // so they are removed first.
        m.advertTextures[box.activeAdTextureId].animationFrames = 0;
        m.advertTextures[box.activeAdTextureId].animatedTextureFrames.Clear();
        m.LoadAnimatedTextures(box.activeAdTextureId, KXRAdSize.Square, 0);
        FramesUntil(() => m.animatedTextureLoadQueue.Count == 0);
        Assert.Equal(80, m.advertTextures[box.activeAdTextureId].animatedTextureFrames[1].texture!.GetPixels32()[0].R);
    }

    /// <summary>
    /// Frame 1 exists but holds three meaningless bytes, and frame 2 is missing. The decoder must
    /// go back to the animation file, return both frames with textures and write the missing file.
    /// </summary>
    [Fact]
    public void MissingFrameFile_RebuildsAllFrames()
    {
        Online();
        var m = StartManager();
        Folder.WriteAllBytes("KXR_1a_animated.png", Animation(2));
        Folder.WriteAllBytes("KXR_1a_animated_frame_1.png", [1, 2, 3]);
        var result = KXR_Manager.DecodeAnimation(Folder, "KXR_1a_animated.png", compress: true);
        Assert.Equal(2, result.frames.Count);
        Assert.All(result.frames, f => Assert.NotNull(f.texture));
        Assert.True(Folder.Exists("KXR_1a_animated_frame_2.png"));
    }
}
