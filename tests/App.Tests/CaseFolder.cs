using System.Diagnostics;
using System.Text.Json;
using Veltrane.Platform.Storage;

namespace Veltrane.App.Tests;

/// <summary>
/// A fixture data folder for one case, under the temp folder, open to every user so that the game can also
/// be run in it as an unprivileged user; deleted afterwards.
/// </summary>
internal sealed class CaseFolder : IDisposable
{
    public CaseFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "veltrane-case-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Data);
        OpenToAll(Root);
        OpenToAll(Data);
    }

    public string Root { get; }
    public string Data => Path.Combine(Root, "data");
    public string InData(string name) => Path.Combine(Data, name);
    public string Beside(string name) => Path.Combine(Root, name);

    public static void OpenToAll(string path) => SetMode(path, (UnixFileMode)0x1FF); // rwxrwxrwx

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>A preference file as a save writes it, holding <paramref name="coins"/> and a car.</summary>
    public static string PrefsWithCoins(int coins) =>
        "{\"format\":1,\"ints\":{\"car\":1,\"coins\":" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "},\"floats\":{},\"strings\":{}}";

    public void Write(string name, string text)
    {
        File.WriteAllText(InData(name), text);
        OpenToAll(InData(name));
    }

    /// <summary>The coins in one file of the data folder as it lies on disk; null when it holds none readable.</summary>
    public int? CoinsIn(string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(InData(name)));
            return doc.RootElement.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object &&
                   ints.TryGetProperty("coins", out var c) && c.TryGetInt32(out int n) ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>The coins a fresh store reads from the folder, as the next start of the game would.</summary>
    public int StoredCoins() => new PreferenceStore(Data).GetInt("coins", -1);

    public string[] Names() => Directory.GetFileSystemEntries(Data).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public string LogText() => File.Exists(InData("veltrane.log")) ? File.ReadAllText(InData("veltrane.log")) : "";

    public void Dispose()
    {
        try
        {
            foreach (var d in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories)) OpenToAll(d);
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The built game started as its own process, as a player starts it. With <c>unprivileged</c>, a run under
/// root drops to the "nobody" user first (root reads a file whatever its mode), so that unreadable files
/// and read-only folders are what they are for a player.
/// </summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string[] ErrorLines, string Output)
    {
        public override string ToString() => $"exit {ExitCode}; stderr:\n{string.Join("\n", ErrorLines)}";
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    public static Result Run(IEnumerable<string> args, string home, bool unprivileged = false, bool window = false, int timeoutSeconds = 180)
    {
        var start = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (unprivileged && Environment.IsPrivilegedProcess)
        {
            start.FileName = "setpriv";
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", Dotnet }) start.ArgumentList.Add(a);
        }
        else start.FileName = Dotnet;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Veltrane.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_HOME"] = home;
        start.Environment.Remove(DataFolder.EnvironmentVariable);
        start.Environment.Remove("XDG_DATA_HOME");
        if (!window) start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Veltrane {string.Join(' ', args)} still ran after {timeoutSeconds} s.");
        }
        process.WaitForExit();
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(process.ExitCode, lines, stdout.Result);
    }
}
