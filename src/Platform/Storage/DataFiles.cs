using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>
/// Files by bare name in the current engine's data folder (the folder of its <see cref="PreferenceStore"/>).
/// See <see cref="DataFolder"/> for the name rules. An engine whose store is in memory has no folder: every
/// file reads as missing and writes return false.
/// </summary>
public static class DataFiles
{
    /// <summary>The current engine's data folder, or null when it has none.</summary>
    public static DataFolder? Folder => Engine.Current.GetModule<PreferenceStore>()?.Folder;

    public static bool IsValidName(string? name) => DataFolder.IsValidFileName(name);

    public static byte[]? ReadAllBytes(string name) => Folder?.ReadAllBytes(name);
    public static string? ReadAllText(string name) => Folder?.ReadAllText(name);
    public static bool WriteAllBytes(string name, ReadOnlySpan<byte> bytes) => Folder?.WriteAllBytes(name, bytes) ?? false;
    public static bool WriteAllText(string name, string text) => Folder?.WriteAllText(name, text) ?? false;
    public static bool Exists(string name) => Folder?.Exists(name) ?? false;
    public static bool Delete(string name) => Folder?.Delete(name) ?? false;
    public static string[] List(string pattern = "*") => Folder?.List(pattern) ?? [];
}
