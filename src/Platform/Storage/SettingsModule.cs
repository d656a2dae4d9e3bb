using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>The settings the game was started with, for game code that reads them at run time.</summary>
public sealed class SettingsModule(Settings settings) : EngineModule
{
    public Settings Settings { get; set; } = settings;

    /// <summary>The engine's settings, or the defaults when the host gave none (tests, tools).</summary>
    public static Settings Of(Engine engine) => engine.GetModule<SettingsModule>()?.Settings ?? Defaults;

    private static readonly Settings Defaults = new();
}
