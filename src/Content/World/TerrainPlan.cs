using System.Numerics;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.World;

/// <summary>
/// The ground over the whole map square: a height map and an alphamap. Both are row-major with rows along
/// +z from the south edge (z = -1700) and columns along +x from the west edge (x = -1700).
/// </summary>
public sealed class TerrainPlan
{
    public const float Size = 3400f;
    public const float Half = Size / 2f;

    internal TerrainPlan(int heightResolution, float[] heights, int alphaResolution, float[] alpha)
    {
        HeightResolution = heightResolution;
        Heights = heights;
        AlphaResolution = alphaResolution;
        Alpha = new TerrainWeights(alpha, alphaResolution, alphaResolution, LayerCount);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights) { if (h < min) min = h; if (h > max) max = h; }
        MinHeight = min; MaxHeight = max;
    }

    /// <summary>World position of the south-west corner (terrain origin); y is 0.</summary>
    public Vector3 Origin => new(-Half, 0, -Half);

    /// <summary>Samples per side (2^n + 1); sample (row, col) is at x = -1700 + col × spacing, z = -1700 + row × spacing.</summary>
    public int HeightResolution { get; }

    /// <summary>Heights in metres, world y.</summary>
    public float[] Heights { get; }

    public float HeightSpacing => Size / (HeightResolution - 1);

    public float MinHeight { get; }
    public float MaxHeight { get; }

    /// <summary>Cells per side; cell (row, col) covers [col, col + 1) × cell size from the west edge.</summary>
    public int AlphaResolution { get; }

    public int LayerCount => Layers;

    private static readonly int Layers = Enum.GetValues<GroundLayer>().Length;

    /// <summary>Layer weights, index ((row × AlphaResolution) + col) × LayerCount + layer; each cell sums to 1.</summary>
    public TerrainWeights Alpha { get; }

    /// <summary>Height at a world position, bilinear between samples; clamped at the edges.</summary>
    public float HeightAt(float x, float z)
    {
        int n = HeightResolution;
        float fx = Math.Clamp((x + Half) / HeightSpacing, 0, n - 1.001f);
        float fz = Math.Clamp((z + Half) / HeightSpacing, 0, n - 1.001f);
        int c = (int)fx, r = (int)fz;
        float tx = fx - c, tz = fz - r;
        float h00 = Heights[r * n + c], h10 = Heights[r * n + c + 1];
        float h01 = Heights[(r + 1) * n + c], h11 = Heights[(r + 1) * n + c + 1];
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    public float Weight(float x, float z, GroundLayer layer)
    {
        int cell = AlphaCell(x, z);
        return Alpha[cell * LayerCount + (int)layer];
    }

    /// <summary>The first layer whose weight is above one half under a position; grass when none is.</summary>
    public GroundLayer LayerAt(float x, float z)
    {
        int cell = AlphaCell(x, z);
        for (int l = 0; l < LayerCount; l++)
            if (Alpha[cell * LayerCount + l] > 0.5f) return (GroundLayer)l;
        return GroundLayer.Grass;
    }

    private int AlphaCell(float x, float z)
    {
        int n = AlphaResolution;
        int c = Math.Clamp((int)((x + Half) / Size * n), 0, n - 1);
        int r = Math.Clamp((int)((z + Half) / Size * n), 0, n - 1);
        return r * n + c;
    }
}
