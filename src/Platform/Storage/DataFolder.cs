using System.Text;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>
/// The folder where the game keeps its preferences, settings, log and downloaded files. Files in it are
/// reached by bare file name only: a name with a path separator, "..", a drive or a rooted path, or a
/// character that is not valid in a file name is refused, so that names that come from downloaded data
/// can never reach outside the folder. Missing and refused files read as null or false; nothing throws
/// for a file-system error.
/// </summary>
public sealed class DataFolder
{
    /// <summary>Environment variable that, when set to a non-empty path, is the data folder.</summary>
    public const string EnvironmentVariable = "VELTRANE_DATA";

    /// <summary>Name of the game's folder under the user's data folder.</summary>
    public const string GameFolderName = "Veltrane";

    /// <summary>Longest file name accepted, in characters.</summary>
    public const int MaxNameLength = 255;

    /// <summary>A data folder at <paramref name="path"/> (made absolute); nothing is created until it is needed.</summary>
    public DataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
    }

    /// <summary>Absolute path of the folder.</summary>
    public string Path { get; }

    /// <summary>
    /// The data folder: <paramref name="overridePath"/> when given (the command line's --data-dir), else
    /// <see cref="EnvironmentVariable"/> when set, else the user's data folder for the OS + "Veltrane".
    /// </summary>
    public static DataFolder Resolve(string? overridePath = null) =>
        new(ResolvePath(overridePath, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()));

    internal static string ResolvePath(string? overridePath, Func<string, string?> environment, bool linux)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return System.IO.Path.GetFullPath(overridePath);
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return System.IO.Path.GetFullPath(fromEnvironment);
        return System.IO.Path.Combine(UserDataRoot(environment, linux), GameFolderName);
    }

    private static string UserDataRoot(Func<string, string?> environment, bool linux)
    {
        if (linux)
        {
            // XDG: a relative XDG_DATA_HOME is to be ignored.
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return xdg;
            string? home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrWhiteSpace(home)) return System.IO.Path.Combine(home, ".local", "share");
        }
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return string.IsNullOrWhiteSpace(appData) ? System.IO.Path.GetTempPath() : appData;
    }

    /// <summary>Creates the folder if it does not exist; false (and a log line) if it cannot be made.</summary>
    public bool EnsureExists()
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Error($"Data folder {Path} cannot be created: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Makes the folder if needed and checks that the game can keep its files there: a file can be written,
    /// flushed, renamed and deleted, and none of the engine's own files is a folder. False with the reason
    /// (for the player) otherwise; nothing is logged.
    /// </summary>
    public bool CheckUsable(out string problem)
    {
        problem = "";
        try
        {
            if (File.Exists(Path)) { problem = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            problem = "it cannot be created: " + e.Message;
            return false;
        }
        foreach (var name in engineFiles.Append(PreferenceStore.FileName + AtomicFile.TempSuffix))
        {
            if (!Directory.Exists(System.IO.Path.Combine(Path, name))) continue;
            problem = $"{name} in it is a folder, not a file";
            return false;
        }
        string probe = System.IO.Path.Combine(Path, $".write-check-{Environment.ProcessId}{AtomicFile.TempSuffix}");
        string moved = probe + ".moved";
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            File.Move(probe, moved, overwrite: true);
            File.Delete(moved);
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            problem = "files cannot be written in it: " + e.Message;
            AtomicFile.TryDelete(probe);
            AtomicFile.TryDelete(moved);
            return false;
        }
    }

    // ---- names ----

    private static readonly System.Buffers.SearchValues<char> forbidden = System.Buffers.SearchValues.Create("/\\:*?\"<>|");

    private static readonly HashSet<string> deviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// True for a bare file name that is safe on every desktop OS: not empty, no separator, no "..", no
    /// drive or device name, no control or wildcard character, no trailing dot or space.
    /// </summary>
    public static bool IsValidFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.IndexOfAny(forbidden) >= 0) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c < 0x20 || c == 0x7f || char.IsLowSurrogate(c)) return false;
            if (char.IsHighSurrogate(c) && (++i >= name.Length || !char.IsLowSurrogate(name[i]))) return false;
        }
        if (name.AsSpan().IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return false;
        if (name[^1] == '.' || name[^1] == ' ' || char.IsWhiteSpace(name[0])) return false;
        if (System.IO.Path.IsPathRooted(name)) return false;
        int dot = name.IndexOf('.');
        if (deviceNames.Contains(dot < 0 ? name : name[..dot])) return false;
        return true;
    }

    /// <summary>The full path of file <paramref name="name"/> in this folder, or null (and a warning) for a refused name.</summary>
    public string? PathOf(string? name)
    {
        if (!IsValidFileName(name))
        {
            Log.Warning($"Data file name refused: '{Printable(name)}' (a bare file name is required).");
            return null;
        }
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, name!));
        // Belt and braces: the name checks above should make this impossible.
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), Path,
                OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            Log.Warning($"Data file name refused: '{Printable(name)}' leaves the data folder.");
            return null;
        }
        return full;
    }

    private static string Printable(string? name)
    {
        if (name == null) return "null";
        var sb = new StringBuilder(Math.Min(name.Length, 80));
        foreach (char c in name.Length > 80 ? name[..80] : name)
            sb.Append(c < 0x20 || c == 0x7f ? '?' : c);
        return sb.ToString();
    }

    // ---- files ----

    /// <summary>The bytes of file <paramref name="name"/>, or null when it is missing, refused or unreadable.</summary>
    public byte[]? ReadAllBytes(string name)
    {
        string? path = PathOf(name);
        if (path == null) return null;
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"Data file {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text (UTF-8) of file <paramref name="name"/>, or null when it is missing, refused or unreadable.</summary>
    public string? ReadAllText(string name)
    {
        var bytes = ReadAllBytes(name);
        return bytes == null ? null : AtomicFile.DecodeUtf8(bytes);
    }

    /// <summary>
    /// Writes file <paramref name="name"/> atomically (a reader sees the old or the new content, never a part).
    /// The engine's own files (see <see cref="IsEngineFile"/>) are refused.
    /// </summary>
    public bool WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        if (RefuseEngineFile(name, "written")) return false;
        return WriteEngineFile(name, bytes);
    }

    internal bool WriteEngineFile(string name, ReadOnlySpan<byte> bytes)
    {
        string? path = PathOf(name);
        if (path == null || !EnsureExists()) return false;
        return AtomicFile.Write(path, bytes, backupPath: null);
    }

    /// <summary>
    /// True for the files the engine keeps here itself: preferences and their backup, settings, the logs, and
    /// temporary or set-aside copies ("*.tmp", "*.damaged", "*.unreadable"). Plain file writes and deletes refuse them, so a
    /// downloaded name cannot replace the player's preferences.
    /// </summary>
    public static bool IsEngineFile(string name) =>
        engineFiles.Contains(name) ||
        name.EndsWith(AtomicFile.TempSuffix, StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith(".damaged", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith(AtomicFile.UnreadableSuffix, StringComparison.OrdinalIgnoreCase);

    private static readonly HashSet<string> engineFiles = new(StringComparer.OrdinalIgnoreCase)
    {
        PreferenceStore.FileName, PreferenceStore.FileName + PreferenceStore.BackupSuffix, Settings.FileName,
        LogFileName, PreviousLogFileName,
    };

    private static bool RefuseEngineFile(string name, string what)
    {
        if (name == null || !IsEngineFile(name)) return false;
        Log.Warning($"Data file '{Printable(name)}' is the engine's own and is not {what} as a plain file.");
        return true;
    }

    /// <summary>Writes file <paramref name="name"/> as UTF-8 without a byte-order mark, atomically.</summary>
    public bool WriteAllText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return WriteAllBytes(name, AtomicFile.Utf8.GetBytes(text));
    }

    public bool Exists(string name)
    {
        string? path = PathOf(name);
        return path != null && File.Exists(path);
    }

    /// <summary>Deletes file <paramref name="name"/>; true if it existed and is gone. The engine's own files are refused.</summary>
    public bool Delete(string name)
    {
        if (RefuseEngineFile(name, "deleted")) return false;
        string? path = PathOf(name);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"Data file {name} cannot be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Names of the files in the folder that match <paramref name="pattern"/>, in ordinal order. '*' matches any
    /// run of characters and '?' one; matching is case-sensitive. A pattern with a separator or ".." gives none.
    /// </summary>
    public string[] List(string pattern = "*")
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains("..", StringComparison.Ordinal) ||
            pattern.IndexOfAny(['/', '\\', ':']) >= 0)
        {
            Log.Warning($"Data file pattern refused: '{Printable(pattern)}'.");
            return [];
        }
        try
        {
            if (!Directory.Exists(Path)) return [];
            var names = new List<string>();
            foreach (var file in Directory.EnumerateFiles(Path))
            {
                string name = System.IO.Path.GetFileName(file);
                if (WildcardMatch(pattern, name)) names.Add(name);
            }
            names.Sort(StringComparer.Ordinal);
            return names.ToArray();
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"Data folder {Path} cannot be listed: {e.Message}");
            return [];
        }
    }

    internal static bool WildcardMatch(string pattern, string name)
    {
        // Greedy match with backtracking to the last '*'.
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && (pattern[p] == '?' || pattern[p] == name[n])) { p++; n++; }
            else if (p < pattern.Length && pattern[p] == '*') { star = p++; mark = n; }
            else if (star >= 0) { p = star + 1; n = ++mark; }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }

    // ---- log ----

    /// <summary>Name of the log file in the data folder.</summary>
    public const string LogFileName = "veltrane.log";

    /// <summary>Name the previous run's log is kept under.</summary>
    public const string PreviousLogFileName = "veltrane.prev.log";

    /// <summary>
    /// Sends the log to "veltrane.log" in this folder, after keeping the previous run's log as
    /// "veltrane.prev.log" (one generation). Returns the log's path, or null if the folder cannot be made.
    /// </summary>
    public string? OpenLog()
    {
        if (!EnsureExists()) return null;
        string current = System.IO.Path.Combine(Path, LogFileName);
        string previous = System.IO.Path.Combine(Path, PreviousLogFileName);
        Log.CloseFile();
        try
        {
            if (File.Exists(current)) File.Move(current, previous, overwrite: true);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Console.Error.WriteLine($"Previous log {current} cannot be kept: {e.Message}");
        }
        Log.OpenFile(current);
        return current;
    }

    internal static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException;

    public override string ToString() => Path;
}
