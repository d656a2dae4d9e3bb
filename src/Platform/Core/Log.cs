namespace Veltrane.Platform.Core;

/// <summary>
/// The platform log: plain and error lines to standard error and, once a file is opened, to that file.
/// Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Extra sink for tests and the headless runner; called under the log's lock.</summary>
    public static event Action<string, bool>? LineWritten;

    /// <summary>How many error lines were written since the process started (any thread).</summary>
    public static int ErrorCount => Volatile.Read(ref errorCount);

    private static int errorCount;

    /// <summary>When false, nothing goes to standard error (the file still gets every line).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void Info(string message) => Write(message, false);
    public static void Warning(string message) => Write("Warning: " + message, false);
    public static void Error(string message) => Write(message, true);

    /// <summary>Sends every further line also to <paramref name="path"/> (appended).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    private static void Write(string message, bool error)
    {
        message = Printable(message);
        lock (gate)
        {
            if (error) errorCount++;
            string line = (error ? "ERROR " : "") + message;
            if (ToStandardError) Console.Error.WriteLine(line);
            try { file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + line); }
            catch (IOException) { }
            LineWritten?.Invoke(message, error);
        }
    }

    /// <summary>
    /// The message with every control character written as an escape ("\0", "\u001B"), so that text from files
    /// and servers cannot hide in or forge log lines; its further lines (a stack trace) are indented.
    /// </summary>
    public static string Printable(string? message)
    {
        message ??= "";
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\n') sb.Append("\n  ");
            else if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') { }
            else if (c == '\0') sb.Append("\\0");
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // C0 and C1 controls, DEL, and the bidirectional overrides that reorder what a reader sees.
    private static bool NeedsEscape(char c) =>
        c < 0x20 || (c >= 0x7f && c <= 0x9f) || c is '\u2028' or '\u2029' || (c >= '\u202a' && c <= '\u202e') ||
        (c >= '\u2066' && c <= '\u2069');
}
