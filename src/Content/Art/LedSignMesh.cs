using System.Numerics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Art;

/// <summary>
/// The road sign's face: 24 panels (3 rows of 8, panel p = row × 8 + column, row 0 on top) in the x-y plane
/// facing -z, each a quad whose corners carry the marker texture coordinates (0.02 p, 1), (0.02 p + 0.01, 1),
/// (0.02 p, 0.995), (0.02 p + 0.01, 0.995) at top left, top right, bottom left and bottom right; the sign
/// finds its panels by them and then writes glyph windows of <see cref="LedAtlas"/> over them.
/// </summary>
public static class LedSignMesh
{
    public const int Rows = 3, Columns = 8, Panels = Rows * Columns;

    /// <summary>The marker coordinates of corner <paramref name="corner"/> (0 top left .. 3 bottom right) of panel <paramref name="p"/>.</summary>
    public static Vector2 MarkerUv(int p, int corner) => corner switch
    {
        0 => new(0.02f * p, 1f),
        1 => new(0.02f * p + 0.01f, 1f),
        2 => new(0.02f * p, 0.995f),
        _ => new(0.02f * p + 0.01f, 0.995f),
    };

    /// <summary>A sign face <paramref name="width"/> by <paramref name="height"/> metres, centred on the origin.</summary>
    public static Mesh Build(float width = 4f, float height = 1.6f, float gap = 0.04f)
    {
        var b = new MeshBuilder();
        float pw = width / Columns, ph = height / Rows;
        var n = -Vector3.UnitZ;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                int p = row * Columns + col;
                float x0 = -width / 2 + col * pw + gap / 2, x1 = x0 + pw - gap;
                float y1 = height / 2 - row * ph - gap / 2, y0 = y1 - ph + gap;
                // Seen from -z, +x shows on the right: the top-left corner is at the smaller x.
                int tl = b.AddVertex(new Vector3(x0, y1, 0f), n, MarkerUv(p, 0));
                int tr = b.AddVertex(new Vector3(x1, y1, 0f), n, MarkerUv(p, 1));
                int bl = b.AddVertex(new Vector3(x0, y0, 0f), n, MarkerUv(p, 2));
                int br = b.AddVertex(new Vector3(x1, y0, 0f), n, MarkerUv(p, 3));
                // Front faces toward -z: Cross(b - a, c - a) must point along -z.
                b.AddTriangle(tl, tr, br);
                b.AddTriangle(tl, br, bl);
            }
        return b.ToMesh("LED sign");
    }
}
