using System.Globalization;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Services;

/// <summary>
/// One web request of the advert service. It runs on the thread pool; game code polls <see cref="IsDone"/>
/// once a frame and then reads the result. Never throws: failures end as <see cref="Error"/>.
/// </summary>
public sealed class AdvertRequest
{
    private volatile bool done;

    public AdvertRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Why the request failed; null on success (a completed request with status 200).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body (within the size limit); null on failure or for pings.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>For image requests: the decoded image; null on failure.</summary>
    public Texture2D? Image { get; private set; }

    public bool Succeeded => done && Error == null;

    internal void Finish(int status, byte[]? body, Texture2D? image, string? error)
    {
        StatusCode = status;
        Body = body;
        Image = image;
        Error = error;
        done = true;
    }

    /// <summary>A request that failed before it was sent.</summary>
    public static AdvertRequest Failed(string url, string error)
    {
        var r = new AdvertRequest(url);
        r.Finish(0, null, null, error);
        return r;
    }
}

/// <summary>
/// The cross-promotion's network: the advert data and images from the advert servers named in the
/// settings, tracking pings and link opening. With no server address it is offline and sends nothing.
/// Only absolute http and https addresses are fetched or opened; replies are size-limited and time out.
/// </summary>
public sealed class AdvertService : EngineModule
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest advert data reply, bytes.</summary>
    public const int MaxDataBytes = 1024 * 1024;

    /// <summary>Largest advert image, bytes (animated images included).</summary>
    public const int MaxImageBytes = 8 * 1024 * 1024;

    /// <summary>Largest image side accepted, pixels.</summary>
    public const int MaxImageSide = 4096;

    private readonly HttpClient? client;
    private readonly Func<Uri, bool> openLink;

    /// <param name="advertServer">Base address of the advert server; empty for none.</param>
    /// <param name="sisterServer">Base address of the sister games' advert server; empty for none.</param>
    /// <param name="handler">The transport; null for the system's.</param>
    /// <param name="linkOpener">Opens a checked web address; null for the system browser.</param>
    public AdvertService(string? advertServer, string? sisterServer, HttpMessageHandler? handler = null, Func<Uri, bool>? linkOpener = null)
    {
        Server = ToBase(advertServer);
        SisterServer = ToBase(sisterServer);
        openLink = linkOpener ?? LinkOpener.LaunchWithSystem;
        if (Server == null && SisterServer == null) return;
        client = handler != null ? new HttpClient(handler, disposeHandler: true) : new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = Timeout,
        });
        client.Timeout = Timeout;
    }

    /// <summary>The advert server, ending in "/"; null when none is set.</summary>
    public Uri? Server { get; }

    /// <summary>The sister games' advert server, ending in "/"; null when none is set.</summary>
    public Uri? SisterServer { get; }

    public bool IsOnline => client != null;

    /// <summary>Whether the internet counts as reachable; tests and the host may turn it off.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>Requests in flight.</summary>
    public int Pending => pending;
    private int pending;
    private readonly PendingWork inFlight = new();

    /// <summary>Completes once every request sent so far has finished.</summary>
    public Task WhenIdle() => inFlight.WhenIdle();

    private static Uri? ToBase(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !TryWebAddress(text.Trim(), out var uri)) return null;
        var b = new UriBuilder(uri) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }

    /// <summary>True for an absolute http or https address without user information.</summary>
    public static bool TryWebAddress(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 4096) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(u.UserInfo) || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Text (UTF-8) of a path segment or query value, percent-escaped.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>"base" + escaped segments joined by "/"; null without a base.</summary>
    public static string? Join(Uri? baseAddress, params object[] segments)
    {
        if (baseAddress == null) return null;
        var parts = segments.Select(s => Escape(Convert.ToString(s, CultureInfo.InvariantCulture) ?? ""));
        return baseAddress.AbsoluteUri + string.Join("/", parts);
    }

    /// <summary>GET of text or bytes, at most <paramref name="maxBytes"/>.</summary>
    public AdvertRequest Get(string url, int maxBytes = MaxDataBytes) => Send(url, maxBytes, image: false, ping: false);

    /// <summary>GET of an image, decoded off the main thread after its size was checked.</summary>
    public AdvertRequest GetImage(string url) => Send(url, MaxImageBytes, image: true, ping: false);

    /// <summary>GET whose body is ignored; success is a completed request with status 200.</summary>
    public AdvertRequest Ping(string url) => Send(url, 0, image: false, ping: true);

    private AdvertRequest Send(string url, int maxBytes, bool image, bool ping)
    {
        if (client == null) return AdvertRequest.Failed(url, "offline: no advert server is set");
        if (!TryWebAddress(url, out var uri)) return AdvertRequest.Failed(url, "not an http or https address");
        var request = new AdvertRequest(url);
        Interlocked.Increment(ref pending);
        inFlight.Track(Run(client, uri, request, maxBytes, image, ping));
        return request;
    }

    private async Task Run(HttpClient http, Uri uri, AdvertRequest request, int maxBytes, bool image, bool ping)
    {
        int status = 0;
        // The client's own timeout ends at the headers; this one also bounds a body that trickles in.
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status != 200)
            {
                request.Finish(status, null, null, "HTTP " + status.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (ping)
            {
                request.Finish(status, null, null, null);
                return;
            }
            var body = await ReadLimited(response, maxBytes, deadline.Token).ConfigureAwait(false);
            if (body == null)
            {
                request.Finish(status, null, null, $"reply larger than {maxBytes} bytes");
                return;
            }
            if (!image)
            {
                request.Finish(status, body, null, null);
                return;
            }
            var texture = DecodeImage(body, out string? problem);
            request.Finish(status, body, texture, problem);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            request.Finish(status, null, null, e is TaskCanceledException or OperationCanceledException ? "timed out" : e.Message);
        }
        catch (Exception e)
        {
            request.Finish(status, null, null, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }

    private static async Task<byte[]?> ReadLimited(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var o = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (o.Length + n > maxBytes) return null;
            o.Write(buffer, 0, n);
        }
        return o.ToArray();
    }

    /// <summary>A data file's bytes when it is there and not longer than <paramref name="maxBytes"/>; else null.</summary>
    public static byte[]? ReadLimited(Storage.DataFolder folder, string name, long maxBytes)
    {
        var path = folder.PathOf(name);
        if (path == null) return null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > maxBytes) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return folder.ReadAllBytes(name);
    }

    /// <summary>Decodes a still image (PNG or JPEG) after checking its declared size; null with a reason otherwise.</summary>
    public static Texture2D? DecodeImage(byte[] bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length > MaxImageBytes) { problem = "image file too large"; return null; }
        if (!ImageSize(bytes, out int w, out int h) || w > MaxImageSide || h > MaxImageSide)
        {
            problem = "not an image of an accepted size";
            return null;
        }
        var t = Texture2D.FromImage(bytes, "Advert");
        if (t == null) problem = "image does not decode";
        return t;
    }

    private static bool ImageSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var data = SkiaSharp.SKData.CreateCopy(bytes);
            using var codec = SkiaSharp.SKCodec.Create(data);
            if (codec == null) return false;
            width = codec.Info.Width;
            height = codec.Info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>Opens an http or https link in the browser; anything else is refused with a log line.</summary>
    public bool OpenLink(string? url)
    {
        if (!TryWebAddress(url, out var uri))
        {
            Log.Warning("Advert link refused (only http and https links open).");
            return false;
        }
        try { return openLink(uri); }
        catch (Exception e)
        {
            Log.Warning($"Advert link could not be opened: {e.Message}");
            return false;
        }
    }

    protected internal override void Shutdown() => client?.Dispose();
}
