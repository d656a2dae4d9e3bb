using System.ComponentModel;
using System.Diagnostics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Services;

/// <summary>
/// Opens web pages outside the game. Only absolute http and https addresses (no user information, no
/// control characters) are handed on; every other scheme (file:, store schemes, local paths) is refused and
/// logged, because links can come from downloaded data. Without this module on the engine (tests, tools)
/// nothing is opened.
/// </summary>
public sealed class LinkOpener : EngineModule
{
    public const int MaxLength = 2048;

    private readonly Func<Uri, bool> launch;

    /// <param name="launch">Hands a checked address to the system; null for the desktop's opener.</param>
    public LinkOpener(Func<Uri, bool>? launch = null) => this.launch = launch ?? LaunchWithSystem;

    /// <summary>The address as it would be opened, or null when it is refused.</summary>
    public static Uri? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (url.Length > MaxLength || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.IsNullOrEmpty(uri.UserInfo) || string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    /// <summary>Opens <paramref name="url"/>; false when it is refused or the system could not open it.</summary>
    public bool OpenUrl(string? url)
    {
        var uri = Check(url);
        if (uri == null)
        {
            Log.Warning("Link refused: only http and https web pages are opened.");
            return false;
        }
        try { return launch(uri); }
        catch (Exception e)
        {
            Log.Warning($"Link not opened: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens through the current engine's opener; false (logged) when it has none.</summary>
    public static bool Open(string? url)
    {
        var opener = Engine.Current.GetModule<LinkOpener>();
        if (opener != null) return opener.OpenUrl(url);
        Log.Info("Link not opened: no link opener in this run.");
        return false;
    }

    /// <summary>The desktop's own opener; the address is one argument, never part of a shell line.</summary>
    public static bool LaunchWithSystem(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Link not opened: the desktop has no opener ({e.Message}).");
            return false;
        }
    }
}
