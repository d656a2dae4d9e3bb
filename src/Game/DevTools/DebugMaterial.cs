using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.DevTools;

/// <summary>Three switches for cheaper looks: the terrain's lighting, the water, and a building's shader.</summary>
public class DebugMaterial : Behaviour
{
    public const string SpecularShader = "Legacy Shaders/Specular", DiffuseFastShader = "Legacy Shaders/Diffuse Fast";

    public Terrain? t;
    public bool low_t;
    public GameObject? water;
    public bool low_water;
    public GameObject? building;
    public bool low_building;

    protected override void OnGUI()
    {
        float s = Config.WidthRatio, x = (int)(Gui.ScreenWidth / 2f);
        if (Gui.Button(new Rect(x, 0f, 100f * s, 70f * s), "Terrain")) SetLowTerrain(!low_t);
        if (Gui.Button(new Rect(x, 70f * s, 100f * s, 70f * s), "Water")) SetLowWater(!low_water);
        if (Gui.Button(new Rect(x, 140f * s, 100f * s, 70f * s), "Building")) SetLowBuilding(!low_building);
    }

    // The engine's terrain has a single way of being lit: the switch only shows its state.
    public void SetLowTerrain(bool on) => low_t = on;

    public void SetLowWater(bool on)
    {
        low_water = on;
        if (water.Exists()) water.SetActive(on);
    }

    public void SetLowBuilding(bool on)
    {
        low_building = on;
        var material = building.Exists() ? building.GetComponent<MeshRenderer>()?.SharedMaterial : null;
        if (material != null) material.Shader = Shader.Find(on ? SpecularShader : DiffuseFastShader);
    }
}
