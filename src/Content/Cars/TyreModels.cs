using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>A tyre of the garage's tyre menu: resource "tire/Tire&lt;ID&gt;".</summary>
public sealed record TyreDefinition(int ID, string Name, int CoinNeeded, Color Rim, Color Accent, int Spokes, RimStyle Style);

public enum RimStyle { Spoked, Multi, Steel, Dish, Lipped, Turbine }

/// <summary>
/// Tyre models: tyre and rim in one mesh, axle along x, the rim's face toward -x (the outside of a left
/// wheel; right wheels mirror it). Nominal size <see cref="Radius"/> by <see cref="Width"/>; a car's wheel
/// model scales it to its own wheels.
/// </summary>
public static class TyreModels
{
    public const float Radius = 0.34f, Width = 0.22f;
    private const int Segments = 14;

    public static readonly TyreDefinition[] Tyres =
    [
        new(0, "Sport 5", 0, new Color(0.78f, 0.8f, 0.84f), new Color(0.5f, 0.52f, 0.56f), 5, RimStyle.Spoked),
        new(1, "Mesh 8", 0, new Color(0.86f, 0.86f, 0.88f), new Color(0.4f, 0.4f, 0.44f), 8, RimStyle.Multi),
        new(2, "Steelie", 2000, new Color(0.12f, 0.12f, 0.13f), new Color(0.75f, 0.76f, 0.8f), 6, RimStyle.Steel),
        new(3, "Gold Dish", 5000, new Color(0.9f, 0.7f, 0.22f), new Color(0.95f, 0.95f, 0.92f), 3, RimStyle.Dish),
        new(4, "Red Lip", 8000, new Color(0.1f, 0.1f, 0.11f), new Color(0.85f, 0.1f, 0.08f), 8, RimStyle.Lipped),
        new(5, "Rally 4", 12000, new Color(0.95f, 0.95f, 0.95f), new Color(0.2f, 0.2f, 0.22f), 4, RimStyle.Turbine),
    ];

    public static string Path(int id) => "tire/Tire" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Dictionary<int, Mesh> meshes = new();
    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "Tyre") { DoubleSided = true });

    /// <summary>The shared mesh of tyre <paramref name="id"/>.</summary>
    public static Mesh MeshOf(int id)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(id, out var m)) meshes[id] = m = BuildMesh(Tyres[id]);
            return m;
        }
    }

    /// <summary>The tyre object (made in whatever the engine is building: a scene or a resource).</summary>
    public static GameObject Create(int id)
    {
        var go = new GameObject("Tire" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.AddComponent<MeshFilter>().SharedMesh = MeshOf(id);
        go.AddComponent<MeshRenderer>().SharedMaterial = material.Value;
        return go;
    }

    private static Mesh BuildMesh(TyreDefinition t)
    {
        var b = new MeshBuilder();
        float w = Width / 2, R = Radius, rimR = R * 0.64f;
        var rubber = new Color(0.07f, 0.07f, 0.08f);
        var wall = new Color(0.13f, 0.13f, 0.14f);

        // Tyre: sidewall, rounded shoulders and tread, listed round the section so the faces look outward.
        b.Color = wall.ToColor32();
        Facets.Lathe(b, [new(-w, rimR), new(-w, R - 0.045f), new(-w + 0.03f, R)], Segments, _ => Vector3.Zero);
        b.Color = rubber.ToColor32();
        Facets.Lathe(b, [new(-w + 0.03f, R), new(w - 0.03f, R)], Segments, _ => Vector3.Zero);
        b.Color = wall.ToColor32();
        Facets.Lathe(b, [new(w - 0.03f, R), new(w, R - 0.045f), new(w, rimR)], Segments, _ => Vector3.Zero);

        // Rim: outer lip ring, a recessed face, and the spokes standing on it.
        float face = -w + 0.05f;
        var lip = t.Style == RimStyle.Lipped ? t.Accent : t.Rim;
        b.Color = lip.ToColor32();
        Facets.Lathe(b, [new(-w - 0.005f, rimR), new(-w - 0.005f, rimR - 0.03f)], Segments, _ => new Vector3(1f, 0, 0));
        b.Color = (t.Style == RimStyle.Steel ? t.Rim : t.Rim * 0.45f).WithAlpha(1f).ToColor32();
        Facets.Lathe(b, [new(face, rimR - 0.03f), new(face, 0f)], Segments, _ => new Vector3(1f, 0, 0));
        var ax = -Vector3.UnitX;
        float spokeX = face - 0.02f;
        b.Color = t.Rim.ToColor32();
        int n = t.Spokes;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var side = Vector3.Cross(ax, radial);
            float len = rimR - 0.05f, thick = t.Style switch
            {
                RimStyle.Multi => 0.022f,
                RimStyle.Dish => 0.06f,
                RimStyle.Turbine => 0.07f,
                RimStyle.Steel => 0.015f,
                _ => 0.04f,
            };
            if (t.Style == RimStyle.Steel)
            {
                // Steel wheel: a flat disc (the face above) with round vents between short ribs.
                Facets.Box(b, new Vector3(spokeX + 0.01f, 0, 0) + radial * (rimR * 0.45f), ax, radial, side,
                    new Vector3(0.006f, rimR * 0.12f, 0.012f), skipBack: true);
                continue;
            }
            Facets.Box(b, new Vector3(spokeX, 0, 0) + radial * (0.05f + len / 2), ax, radial, side,
                new Vector3(0.015f, len / 2, thick / 2), skipBack: true);
        }
        if (t.Style == RimStyle.Steel)
        {
            b.Color = t.Accent.ToColor32();
            Facets.Lathe(b, [new(face - 0.035f, 0f), new(face - 0.02f, rimR * 0.3f), new(face - 0.005f, rimR * 0.34f)], 10, _ => new Vector3(1f, 0, 0));
        }
        else
        {
            // Hub cap.
            b.Color = t.Accent.ToColor32();
            Facets.Lathe(b, [new(spokeX - 0.03f, 0f), new(spokeX - 0.02f, 0.055f), new(spokeX, 0.06f)], 6, _ => new Vector3(1f, 0, 0));
        }
        return b.ToMesh("Tyre " + t.Name);
    }
}
