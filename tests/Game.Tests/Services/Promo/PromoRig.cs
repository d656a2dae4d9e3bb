/*
 * Runs promo code against an advert server held in memory instead of the network. FakeAdvertServer
 * is passed to AdvertService as its HTTP handler, while PromoTest holds the engine, a temporary
 * data folder and the managers it has started. Replies are registered by path, Online adds the
 * service, StartManager adds a manager, and the frame helpers then drive them all. After each tick
 * Frame waits for background work, so its results are ready before the next tick.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Veltrane.Game.Services.Promo;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Services.Promo;

/// <summary>An advert server in memory: replies by path, records what was asked.</summary>
public sealed class FakeAdvertServer : HttpMessageHandler
{
    public readonly Dictionary<string, (HttpStatusCode status, byte[] body)> Replies = new();
    public readonly List<string> Asked = new();
    public readonly List<string> AskedUrls = new();

    public void Json(string path, string json) => Replies[path] = (HttpStatusCode.OK, Encoding.UTF8.GetBytes(json));

    public void Png(string path, int w, int h) => Replies[path] = (HttpStatusCode.OK, new Texture2D(w, h).EncodeToPng());

    /// <summary>
    /// Matches the whole AbsolutePath, so leave host and query out of the argument. It takes the
    /// same lock as SendAsync, because a request may come in on a pool thread during the count.
    /// </summary>
    public int Count(string path) { lock (Asked) return Asked.Count(a => a == path); }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        lock (Asked)
        {
            Asked.Add(path);
            AskedUrls.Add(request.RequestUri.AbsoluteUri);
        }
        // A path with no registered reply answers 404 with an empty body instead of throwing.
        var reply = Replies.TryGetValue(path, out var r) ? r : (HttpStatusCode.NotFound, Array.Empty<byte>());
        return Task.FromResult(new HttpResponseMessage(reply.Item1) { Content = new ByteArrayContent(reply.Item2) });
    }
}

/// <summary>A fresh engine with a data folder, an optional advert service, and the manager on "KXRController".</summary>
public abstract class PromoTest : GameTest
{
    protected readonly string DataPath;
    protected readonly DataFolder Folder;
    protected readonly FakeAdvertServer Server = new();
    protected readonly List<Uri> Opened = new();
    protected AdvertService? Service;
    private readonly List<KXR_Manager> managers = new();

    protected PromoTest()
    {
        KXR_Manager.ResetStatics();
        DataPath = Path.Combine(Path.GetTempPath(), "veltrane-promo-tests", Guid.NewGuid().ToString("N"));
        Folder = new DataFolder(DataPath);
        Engine.AddModule(new PreferenceStore(Folder));
    }

    protected override void Dispose(bool disposing)
    {
        KXR_Manager.ResetStatics();
        base.Dispose(disposing);
        // Deleted only after the base class has shut down. A folder that is already gone raises
        // DirectoryNotFoundException, which is an IOException and so is ignored too.
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }

    protected void Online(string sister = "")
    {
        // The opener only records the address and returns true, so a click counts as opened
        // without a browser.
        Service = Engine.AddModule(new AdvertService("https://ads.example.org/", sister, Server, u => { Opened.Add(u); return true; }));
    }

    protected static KXR_Handler Box(KXRAdSize size = KXRAdSize.Square, int offset = 0)
    {
        var go = new GameObject("KXRDravo");
        // The object stays inactive until size and offset are set, so activation does not see the
        // defaults.
        go.SetActive(false);
        go.AddComponent<RawImage>();
        var box = go.AddComponent<KXR_Handler>();
        box.adSize = size;
        box.adOffset = offset;
        go.SetActive(true);
        return box;
    }

    protected KXR_Manager StartManager(Action<KXR_Manager>? setup = null)
    {
        var go = new GameObject("KXRController");
        go.SetActive(false);
        var m = go.AddComponent<KXR_Manager>();
        m.SeedRandom(1);
        m.advancedLogging = true;
        // Runs after the seed and logging are set, so a test can override both, and before
        // activation.
        setup?.Invoke(m);
        go.SetActive(true);
        managers.Add(m);
        return m;
    }

    /// <summary>Runs frames until the condition holds; each frame waits for the thread-pool work it started.</summary>
    protected void FramesUntil(Func<bool> done, int maxFrames = 3000)
    {
        // The condition is tested before each frame, so one that already holds costs no frames.
        // The default limit is 3000 × 0.02 s = 60 s of ticks.
        for (int i = 0; i < maxFrames && !done(); i++) Frame();
        Assert.True(done(), $"condition not reached in {maxFrames} frames");
    }

    protected void SettleFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    private void Frame()
    {
        Engine.Tick(0.02f);
        WaitFor(Task.WhenAll(managers.Select(m => m.WhenIdle()).Append(Service?.WhenIdle() ?? Task.CompletedTask)));
    }

    /// <summary>
    /// The image argument is a format string: with id "a1", "{0}.png" becomes "a1.png". Values go
    /// into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    protected static string Slot(string id, int adid, long time, string package, string image = "https://ads.example.org/uploads/adverts/{0}.png", string animated = "", bool active = true) =>
        $$"""{"slotid":"{{id}}","adid":{{adid}},"updatetime":{{time}},"active":{{(active ? "true" : "false")}},"adurl":"https://store.example.org/details?id={{package}}&hl=en","imgurl":"{{string.Format(CultureInfo.InvariantCulture, image, id)}}","animated_imgurl":"{{animated}}"}""";

    /// <summary>
    /// No arguments give an empty slot list. In this class and its subclasses the name hides
    /// System.IO.File, which then needs its full name.
    /// </summary>
    protected static string File(params string[] slots) => "{\"slots\":[" + string.Join(",", slots) + "]}";

    protected static AdSlotData SlotOf(params (char letter, string package)[] ads)
    {
        var slot = new AdSlotData { slotInt = 1 };
        foreach (var (letter, package) in ads) slot.advert.Add(new AdData(letter) { packageName = package, isActive = true });
        return slot;
    }
}
