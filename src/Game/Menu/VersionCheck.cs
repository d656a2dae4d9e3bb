using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Menu;

/// <summary>
/// The launch and visit check on the statistics server. Its reply may change the ad provider and the
/// interstitial cadence. With no server address the game is offline and nothing is sent.
/// </summary>
public sealed class VersionCheck : EngineModule
{
    /// <summary>Seconds a check may take before it counts as failed.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Bytes of reply read at most; a longer reply fails the check.</summary>
    public const int MaxReplyBytes = 4096;

    private const string FirstLaunchQuery = "heli/version.php?do=new&type=kelvane";
    private const string VisitQuery = "heli/version.php?do=visit&type=kelvane";

    private readonly HttpClient? client;

    /// <param name="baseAddress">Absolute http or https address of the server; empty (or invalid) for none.</param>
    /// <param name="handler">The transport; null for the system's.</param>
    public VersionCheck(string? baseAddress, HttpMessageHandler? handler = null)
    {
        BaseAddress = ToBase(baseAddress);
        if (BaseAddress == null) return;
        client = handler != null ? new HttpClient(handler, disposeHandler: true) : new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = Timeout,
        });
        client.Timeout = Timeout;
        client.MaxResponseContentBufferSize = MaxReplyBytes;
    }

    /// <summary>The server, always ending in "/"; null when the game is offline.</summary>
    public Uri? BaseAddress { get; }

    public bool IsOnline => client != null;

    /// <summary>The check's address on the server at <paramref name="baseAddress"/>; null without one.</summary>
    public static Uri? RequestUri(Uri? baseAddress, bool firstLaunch) =>
        baseAddress == null ? null : new Uri(baseAddress, firstLaunch ? FirstLaunchQuery : VisitQuery);

    private static Uri? ToBase(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Settings.IsServerAddress(text)) return null;
        var uri = new Uri(text.Trim(), UriKind.Absolute);
        // A base without a closing "/" would lose its last segment when the path is joined on.
        var b = new UriBuilder(uri) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }

    /// <summary>Sends the check; the task gives the reply text, or fails. Null when offline.</summary>
    public Task<string>? Send(bool firstLaunch)
    {
        if (client == null) return null;
        return sent.Track(Get(client, RequestUri(BaseAddress, firstLaunch)!));
    }

    private readonly PendingWork sent = new();

    /// <summary>Completes once every check sent so far has its reply or has failed.</summary>
    public Task WhenIdle() => sent.WhenIdle();

    private static async Task<string> Get(HttpClient client, Uri uri)
    {
        using var response = await client.GetAsync(uri).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// What a reply asks for: line 1 the ad provider, line 2 the interstitial cadence (kept only for 1 to 4).
    /// Lines are split at line feeds; a line that is not a whole number ends the reading there.
    /// </summary>
    public static (int? provider, int? cadence) ParseReply(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return (null, null);
        var lines = reply.Split('\n');
        if (!TryInt(lines[0], out int provider)) return (null, null);
        if (lines.Length < 2 || !TryInt(lines[1], out int hz) || hz is < 1 or > 4) return (provider, null);
        return (provider, hz);
    }

    // Surrounding blanks (a "\r" of a CRLF reply among them) are allowed; signs and digits only.
    private static bool TryInt(string line, out int value) =>
        int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Applies a reply: a new provider is kept and stored at once; the cadence lasts for the process.</summary>
    public static void ApplyReply(string? reply)
    {
        var (provider, cadence) = ParseReply(reply);
        if (provider is int p && p != Config.PubProvider)
        {
            Config.PubProvider = p;
            Prefs.SetInt("pubprovider", p);
            Prefs.Save();
        }
        if (cadence is int hz) Config.PubHz = hz;
    }

    protected override void Shutdown() => client?.Dispose();
}
