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
        lock (gate)
        {
            string line = (error ? "ERROR " : "") + message;
            if (ToStandardError) Console.Error.WriteLine(line);
            try { file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + line); }
            catch (IOException) { }
            LineWritten?.Invoke(message, error);
        }
    }
}
