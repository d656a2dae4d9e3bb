/*
 * Checks the mesh of the LED sign, whose panel corners are identified by texture coordinates. Find
 * turns a corner's marker into a vertex index, and the first test uses those indices to compare
 * positions across 3 rows of 8 panels. The second test checks which way the triangles face.
 */
using System.Numerics;
using Veltrane.Content.Art;

using Veltrane.Content.Tests.Cars;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The sign finds each panel corner by its texture coordinates × 1000, rounded halves to even.</summary>
[Collection(CarContentCollection.Name)]
public sealed class LedSignMeshTests
{
    private static int Find(Vector2[] uvs, Vector2 wanted)
    {
        // Coordinates match when they round to the same thousandth; 0.0625 gives 62.5, which goes
        // to the even 62.
        static (double, double) R(Vector2 v) => (Math.Round(v.X * 1000.0, MidpointRounding.ToEven), Math.Round(v.Y * 1000.0, MidpointRounding.ToEven));
        for (int i = 0; i < uvs.Length; i++)
            if (R(uvs[i]) == R(wanted)) return i;
        return -1;
    }

    [Fact]
    public void EveryPanelCorner_IsFoundOnce_AtItsPlace()
    {
        var mesh = LedSignMesh.Build();
        var uvs = mesh.Uv;
        var v = mesh.Vertices;
        Assert.Equal(24 * 4, uvs.Length);
        for (int p = 0; p < LedSignMesh.Panels; p++)
        {
            int tl = Find(uvs, LedSignMesh.MarkerUv(p, 0)), tr = Find(uvs, LedSignMesh.MarkerUv(p, 1));
            int bl = Find(uvs, LedSignMesh.MarkerUv(p, 2)), br = Find(uvs, LedSignMesh.MarkerUv(p, 3));
            // A missing corner is -1, so this must pass before the indices are used on v.
            Assert.All(new[] { tl, tr, bl, br }, i => Assert.True(i >= 0, $"panel {p} lacks a corner"));
            Assert.True(v[tl].X < v[tr].X && v[tl].Y > v[bl].Y, $"panel {p} corners out of place");
            // Row by row from the top, columns from the left.
            int row = p / 8, col = p % 8;
            if (col > 0) Assert.True(v[tl].X > v[Find(uvs, LedSignMesh.MarkerUv(p - 1, 0))].X);
            if (row > 0) Assert.True(v[tl].Y < v[Find(uvs, LedSignMesh.MarkerUv(p - 8, 0))].Y);
        }
    }

    [Fact]
    public void Panels_FaceTheReader_AtMinusZ()
    {
        var mesh = LedSignMesh.Build();
        var v = mesh.Vertices; var t = mesh.Triangles;
        // Corners (0,0), (0,1), (1,0) give Z = -1 and pass; swapping the last two gives +1 and
        // fails, as does a triangle without area.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Z < 0f);
    }
}
