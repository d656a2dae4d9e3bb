using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Services;

/// <summary>
/// The desktop's ad network: nothing leaves the machine. Each load reports after <see cref="LoadDelay"/> real
/// seconds with the outcome the settings name: "success", or a failure with that error code (a word that is not
/// a number fails as "no fill", code 3). A shown full-screen ad is a plain "Test ad" panel that the player closes;
/// a rewarded one earns its reward after <see cref="RewardSeconds"/> on screen. Banners are labelled strips.
/// Callbacks come at the start of a frame on the main thread, or, with <see cref="CallbacksOnWorkerThread"/>,
/// from a pool thread as a real network's do. <see cref="Unconfigured"/> is the desktop's default: no network,
/// every load answers "no fill" and nothing is ever drawn.
/// </summary>
public sealed class TestAdNetwork : EngineModule, IAdNetwork
{
    public const int NoFillCode = 3;
    // Banners sit under every game canvas, so that they never hide or swallow a button.
    private const int OverlayOrder = 30000, BannerOrder = -30000;

    private readonly List<(double due, Action act)> pending = new();
    private readonly List<TestFullScreenAd> onScreen = new();
    private bool failureLogged;

    public TestAdNetwork(string outcome = "success", float loadDelay = 1f)
    {
        Outcome = string.IsNullOrWhiteSpace(outcome) ? "success" : outcome.Trim();
        LoadDelay = Math.Max(0f, loadDelay);
    }

    public string Outcome { get; set; }

    /// <summary>No ad network at all: every load fails as "no fill".</summary>
    public static TestAdNetwork Unconfigured(float loadDelay = 0f) =>
        new(NoFillCode.ToString(CultureInfo.InvariantCulture), loadDelay) { IsConfigured = false };

    /// <summary>False for <see cref="Unconfigured"/>: the log then says there is no network rather than a test outcome.</summary>
    public bool IsConfigured { get; private init; } = true;

    /// <summary>Real seconds between a request and its answer.</summary>
    public float LoadDelay { get; set; }

    /// <summary>Real seconds a rewarded ad must stay on screen before its reward is earned.</summary>
    public float RewardSeconds { get; set; } = 5f;

    public bool IsReachable { get; set; } = true;

    /// <summary>Answers from a pool thread instead of the main thread; the network's own state stays on the main thread.</summary>
    public bool CallbacksOnWorkerThread { get; set; }

    public bool Succeeds => string.Equals(Outcome, "success", StringComparison.OrdinalIgnoreCase);

    public AdRequestSettings? Settings { get; private set; }

    /// <summary>Every load asked for, in order: kind, unit id, the request and the real time it was asked.</summary>
    public List<(string kind, string unitId, AdRequest request, double time)> Requests { get; } = new();

    /// <summary>What start-up reports of each mediation adapter.</summary>
    public Dictionary<string, AdapterStatus> Adapters { get; } = new() { ["TestAdNetwork"] = new(AdapterState.Ready, "Local test ads") };

    public IReadOnlyList<IFullScreenAd> AdsOnScreen => onScreen;

    /// <summary>The banner views not yet destroyed.</summary>
    public List<TestBannerView> Banners { get; } = new();

    public void Configure(AdRequestSettings settings) => Settings = settings;

    public void Initialize(Action<AdInitStatus> done)
    {
        var adapters = new Dictionary<string, AdapterStatus>(Adapters);
        Later(0, () => Deliver(() => done(new AdInitStatus(adapters))));
    }

    public void LoadFullScreen(FullScreenAdKind kind, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> done)
    {
        Requests.Add((kind.ToString(), unitId, request, Engine.Clock.UnscaledTimeAsDouble));
        var error = Failure();
        Later(LoadDelay, () =>
        {
            var ad = error == null ? new TestFullScreenAd(this, kind) : null;
            Deliver(() => done(ad, error));
        });
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position, int xDp, int yDp) =>
        new TestBannerView(this, unitId, size, position, xDp, yDp);

    public void OpenInspector(Action<AdError?> done) =>
        Later(0, () => Deliver(() => done(new AdError(0, "The test ad network has no ad inspector"))));

    public float BannerWidthInPixels(AdSize size) => size.Width < 0 ? ScreenSize().X : size.Width * PixelsPerDp();

    /// <summary>Closes the first ad on screen as the player's close button does; false when none is up.</summary>
    public bool CloseTopAd()
    {
        if (onScreen.Count == 0) return false;
        onScreen[^1].Close();
        return true;
    }

    internal AdError? Failure()
    {
        if (Succeeds) return null;
        int code = int.TryParse(Outcome, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : NoFillCode;
        if (!failureLogged)
        {
            failureLogged = true;
            Log.Info(IsConfigured
                ? $"Test ads: every load fails with code {code} (adTestOutcome \"{Outcome}\"); the game goes on without adverts."
                : "No ad network is configured: adverts answer \"no fill\" and the game goes on without them.");
        }
        return new AdError(code, "Test ad network: outcome " + Outcome);
    }

    internal void Deliver(Action callback)
    {
        if (!CallbacksOnWorkerThread) { callback(); return; }
        delivering.Track(Task.Run(() =>
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"Test ad callback threw {e.GetType().Name}: {e.Message}"); }
        }));
    }

    private readonly PendingWork delivering = new();

    /// <summary>Completes once the pool-thread answers sent so far have been made.</summary>
    public Task WhenDelivered() => delivering.WhenIdle();

    internal void Later(float seconds, Action act) => pending.Add((Engine.Clock.UnscaledTimeAsDouble + seconds, act));

    protected internal override void FrameStart()
    {
        double now = Engine.Clock.UnscaledTimeAsDouble;
        var due = pending.Where(p => p.due <= now + 1e-9).ToList();
        pending.RemoveAll(p => p.due <= now + 1e-9);
        foreach (var (_, act) in due)
        {
            try { act(); }
            catch (Exception e) { Log.Error($"Test ad callback threw {e.GetType().Name}: {e.Message}"); }
        }
        foreach (var ad in onScreen.ToArray()) ad.Tick(now);
        // Escape closes the ad on top, as its Close button does; the game under it does not see that press.
        if (onScreen.Count > 0 && Engine.GetModule<InputState>() is { } input && input.ConsumeKeyDown(Key.Escape)) CloseTopAd();
    }

    internal Vector2 ScreenSize()
    {
        var render = Engine.GetModule<RenderModule>();
        return render != null ? new Vector2(render.Display.Width, render.Display.Height) : new Vector2(1280, 720);
    }

    internal float PixelsPerDp()
    {
        var render = Engine.GetModule<RenderModule>();
        float dpi = render?.Display.Dpi ?? 160f;
        return dpi > 0 ? dpi / 160f : 1f;
    }

    internal void Opened(TestFullScreenAd ad) => onScreen.Add(ad);
    internal void Gone(TestFullScreenAd ad) => onScreen.Remove(ad);

    internal static GameObject MakeCanvas(string name, int order)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<RectTransform>();
        return go;
    }

    internal static Text Label(GameObject parent, string text, int size)
    {
        var go = new GameObject("Label");
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A full-screen test ad: a dark panel, its label and a close button.</summary>
    public sealed class TestFullScreenAd : IFullScreenAd
    {
        private readonly TestAdNetwork network;
        private GameObject? panel;
        private Text? label;
        private Action<AdReward?>? reward;
        private double earnAt;
        private bool destroyed, shownOnce;

        internal TestFullScreenAd(TestAdNetwork network, FullScreenAdKind kind)
        {
            this.network = network;
            Kind = kind;
        }

        public FullScreenAdKind Kind { get; }
        public event Action? Opened;
        public event Action? Closed;
        public bool IsOnScreen => panel != null;

        public void Show(Action<AdReward?>? onReward = null)
        {
            // An ad shows once, as a real network's does.
            if (destroyed || shownOnce) return;
            shownOnce = true;
            reward = Kind == FullScreenAdKind.Interstitial ? null : onReward;
            earnAt = network.Engine.Clock.UnscaledTimeAsDouble + network.RewardSeconds;
            panel = MakeCanvas("TestAd", OverlayOrder);
            var back = panel.AddComponent<Image>();
            back.Color = new Color(0.08f, 0.09f, 0.12f, 1f);
            label = Label(panel, Caption(network.RewardSeconds), 48);
            var close = new GameObject("Close");
            close.Transform.SetParent(panel.Transform, false);
            var rt = close.AddComponent<RectTransform>();
            rt.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
            rt.Pivot = new Vector2(1, 1);
            rt.AnchoredPosition = new Vector2(-24, -24);
            rt.SizeDelta = new Vector2(140, 56);
            close.AddComponent<Image>().Color = new Color(0.85f, 0.2f, 0.2f);
            close.AddComponent<Button>().OnClick.AddListener(Close);
            Label(close, "Close", 24);
            network.Opened(this);
            var opened = Opened;
            if (opened != null) network.Deliver(opened);
        }

        private string Caption(double left) => reward == null
            ? "Test ad"
            : left > 0 ? "Test ad\nReward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s" : "Test ad\nReward earned";

        internal void Tick(double now)
        {
            if (reward == null || panel == null) { return; }
            if (now + 1e-9 >= earnAt)
            {
                var r = reward;
                reward = null;
                if (label != null) label.Value = "Test ad\nReward earned";
                network.Deliver(() => r(new AdReward("coins", 1)));
                return;
            }
            if (label != null) label.Value = Caption(earnAt - now);
        }

        /// <summary>The player's close: the panel goes and the ad reports it; a reward not yet earned is lost.</summary>
        public void Close()
        {
            if (panel == null) return;
            EngineObject.Destroy(panel);
            panel = null;
            reward = null;
            network.Gone(this);
            var closed = Closed;
            if (closed != null) network.Deliver(closed);
        }

        public void Destroy()
        {
            destroyed = true;
            if (panel != null) { EngineObject.Destroy(panel); panel = null; network.Gone(this); }
        }
    }

    /// <summary>A banner: a labelled strip at its place, drawn only while loaded and shown.</summary>
    public sealed class TestBannerView : IBannerView
    {
        private readonly TestAdNetwork network;
        private GameObject? strip;
        private bool loaded, wanted, destroyed;
        private int loadTicket;

        internal TestBannerView(TestAdNetwork network, string unitId, AdSize size, AdPosition position, int x, int y)
        {
            this.network = network;
            UnitId = unitId;
            Size = size;
            Position = position;
            X = x;
            Y = y;
            network.Banners.Add(this);
        }

        public event Action? Loaded;
        public event Action<AdError>? LoadFailed;
        public string UnitId { get; }
        public AdSize Size { get; }
        public AdPosition Position { get; private set; }
        public int X { get; private set; }
        public int Y { get; private set; }
        public bool IsLoaded => loaded;
        public bool IsOnScreen => strip != null;

        public void Load(AdRequest request)
        {
            if (destroyed) return;
            network.Requests.Add(("Banner", UnitId, request, network.Engine.Clock.UnscaledTimeAsDouble));
            var error = network.Failure();
            int ticket = ++loadTicket;
            network.Later(network.LoadDelay, () =>
            {
                if (destroyed || ticket != loadTicket) return;
                if (error != null)
                {
                    var failed = LoadFailed;
                    if (failed != null) network.Deliver(() => failed(error));
                    return;
                }
                loaded = true;
                Refresh();
                var done = Loaded;
                if (done != null) network.Deliver(done);
            });
        }

        public void Show() { wanted = true; Refresh(); }
        public void Hide() { wanted = false; Refresh(); }

        public void Destroy()
        {
            destroyed = true;
            wanted = false;
            Refresh();
            network.Banners.Remove(this);
        }

        public void SetPosition(int xDp, int yDp)
        {
            Position = AdPosition.TopLeft;
            X = xDp;
            Y = yDp;
            Place();
        }

        public void SetPosition(AdPosition position)
        {
            Position = position;
            X = Y = 0;
            Place();
        }

        private void Refresh()
        {
            bool show = wanted && loaded && !destroyed;
            if (show && strip == null)
            {
                strip = MakeCanvas("TestBanner", BannerOrder);
                var body = new GameObject("Strip");
                body.Transform.SetParent(strip.Transform, false);
                body.AddComponent<RectTransform>();
                var image = body.AddComponent<Image>();
                image.Color = new Color(0.95f, 0.78f, 0.2f, 0.95f);
                image.RaycastTarget = false;
                Label(body, "Test banner " + Size, 20).Color = new Color(0.1f, 0.1f, 0.1f);
                Place();
            }
            else if (!show && strip != null)
            {
                EngineObject.Destroy(strip);
                strip = null;
            }
        }

        /// <summary>The strip's rectangle in screen pixels, origin top-left.</summary>
        public Rect PixelRect()
        {
            var screen = network.ScreenSize();
            float k = network.PixelsPerDp();
            float w = Size.Width < 0 ? screen.X : Size.Width * k, h = Size.Height * k;
            float x, y;
            switch (Position)
            {
                case AdPosition.TopLeft when X != 0 || Y != 0: x = X * k; y = Y * k; break;
                case AdPosition.TopLeft: x = 0; y = 0; break;
                case AdPosition.TopRight: x = screen.X - w; y = 0; break;
                case AdPosition.Bottom: x = (screen.X - w) / 2; y = screen.Y - h; break;
                case AdPosition.BottomLeft: x = 0; y = screen.Y - h; break;
                case AdPosition.BottomRight: x = screen.X - w; y = screen.Y - h; break;
                case AdPosition.Center: x = (screen.X - w) / 2; y = (screen.Y - h) / 2; break;
                default: x = (screen.X - w) / 2; y = 0; break;
            }
            return new Rect(x, y, w, h);
        }

        private void Place()
        {
            var rt = strip?.Transform.Find("Strip")?.GameObject.GetComponent<RectTransform>();
            if (rt == null) return;
            var r = PixelRect();
            rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(r.X, -r.Y);
            rt.SizeDelta = new Vector2(r.Width, r.Height);
        }
    }
}
