using Veltrane.Game.Core;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Content.Tests;

/// <summary>The game as the host builds it, for tests: no scene loaded yet.</summary>
internal static class TestGame
{
    /// <summary>
    /// The global state at its defaults, a fresh engine with a preference store in a new temporary folder
    /// (named after <paramref name="tag"/>), the platform's modules and the content's scenes and resources.
    /// </summary>
    public static Engine Create(string tag)
    {
        Config.ResetToDefaults();
        var engine = new Engine();
        engine.AddModule(new PreferenceStore(Path.Combine(Path.GetTempPath(), "veltrane-" + tag + "-" + Guid.NewGuid().ToString("N"))));
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        return engine;
    }
}
