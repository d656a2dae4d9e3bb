/*
 * Gives tests a private folder on disk and a temporary culture, both undone by Dispose, so they
 * are meant for using statements. The folder's name holds a new GUID, which keeps tests running
 * side by side out of each other's files.
 */
using System.Globalization;

namespace Veltrane.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veltrane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Ordinal sorting gives the same order under every culture, whatever order the file system
    /// lists the names in.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException; the folder is then left
        // behind and the test's own result stands.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Sets the thread's culture for a block.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo culture, uiCulture;

    public CultureScope(string name)
    {
        // Both cultures are saved before the change, since Dispose puts back exactly these two.
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
