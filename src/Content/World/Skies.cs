using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.World;

/// <summary>Sky materials a mission swaps in for its life: "sky/Tempest", a storm of low grey cloud with near fog.</summary>
public static class Skies
{
    public const string Tempest = "sky/Tempest";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Resources.Register(Tempest, () => SkyMaterials.Gradient("Tempest sky",
            new Color(0.22f, 0.24f, 0.27f), new Color(0.42f, 0.44f, 0.46f), new Color(0.3f, 0.3f, 0.31f),
            fog: new Color(0.4f, 0.42f, 0.44f), fogStart: 15f, fogEnd: 220f));
    }
}
