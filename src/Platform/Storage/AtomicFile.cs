using System.Text;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: the bytes go to "name.tmp", are flushed to disk,
/// and only then renamed over the file. With a backup path, the previous file is first renamed to it, so at
/// every moment either the file or its backup is a complete earlier write.
/// </summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string TempPathOf(string path) => path + TempSuffix;

    /// <summary>The points of a write where a process can die, for tests that kill it there.</summary>
    internal enum SaveStep { Written, Flushed, MovedToBackup, Renamed }

    /// <summary>Called after each step of a write on this thread, with the step and the temporary path (tests only).</summary>
    [ThreadStatic] internal static Action<SaveStep, string>? Step;

    public static bool Write(string path, ReadOnlySpan<byte> bytes, string? backupPath)
    {
        string temp = TempPathOf(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                Step?.Invoke(SaveStep.Written, temp);
                stream.Flush(flushToDisk: true);
            }
            Step?.Invoke(SaveStep.Flushed, temp);
            if (backupPath != null && File.Exists(path))
            {
                File.Move(path, backupPath, overwrite: true);
                Step?.Invoke(SaveStep.MovedToBackup, temp);
            }
            File.Move(temp, path, overwrite: true);
            Step?.Invoke(SaveStep.Renamed, temp);
            return true;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Error($"{path} cannot be written: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// The file's bytes; null when it is missing, longer than <paramref name="maxBytes"/> (<paramref name="tooLarge"/>)
    /// or cannot be read now (locked, no permission: <paramref name="problem"/> says why).
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem, out bool tooLarge)
    {
        problem = null;
        tooLarge = false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > maxBytes)
            {
                tooLarge = true;
                problem = $"{stream.Length} bytes is more than the {maxBytes} allowed";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>UTF-8 text without its byte-order mark; bad bytes become U+FFFD.</summary>
    public static string DecodeUtf8(byte[] bytes) => Utf8.GetString(WithoutByteOrderMark(bytes).Span);

    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    public static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e)) { return false; }
    }

    /// <summary>
    /// Renames a damaged file to "name.&lt;UTC timestamp&gt;.damaged" beside it and keeps the newest
    /// <paramref name="keep"/> of those. Returns the new path, or null if it could not be moved (it is then deleted
    /// if possible, so that it is not read again).
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow, int keep = 5)
    {
        string stamp = Stamp(utcNow);
        string target = $"{path}.{stamp}.damaged";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.{stamp}-{i}.damaged";
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Error($"{path} is damaged and cannot be set aside: {e.Message}");
            TryDelete(path);
            return null;
        }
        Prune(path, keep);
        return target;
    }

    /// <summary>
    /// Renames a file that could not be read (or a folder in its place) to "name.&lt;UTC timestamp&gt;.unreadable"
    /// beside it. It may hold newer data than any other copy, so it is never deleted nor pruned. Returns the new
    /// path, or null (with a log line) when it cannot be moved.
    /// </summary>
    public static string? SetAsideKeeping(string path, DateTime utcNow)
    {
        string target = $"{path}.{Stamp(utcNow)}{UnreadableSuffix}";
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.{Stamp(utcNow)}-{i}{UnreadableSuffix}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Error($"{path} cannot be read nor set aside: {e.Message}");
            return null;
        }
    }

    public const string UnreadableSuffix = ".unreadable";

    private static string Stamp(DateTime utcNow) =>
        utcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private static void Prune(string path, int keep)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            string prefix = Path.GetFileName(path) + ".";
            var old = Directory.EnumerateFiles(dir)
                .Where(f => Path.GetFileName(f) is { } n && n.StartsWith(prefix, StringComparison.Ordinal) &&
                            n.EndsWith(".damaged", StringComparison.Ordinal))
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
                .Skip(keep)
                .ToArray();
            foreach (var f in old) TryDelete(f);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e)) { }
    }
}
