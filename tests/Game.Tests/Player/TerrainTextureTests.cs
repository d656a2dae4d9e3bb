/*
 * Checks how a world position is turned into the index of the ground texture painted there.
 * MakeTerrain sets up a small terrain whose weights each test paints, and a TerrainTexture made
 * afterwards reads the active terrain in its constructor, so the terrain must come first.
 * CellCentre gives positions in the middle of a cell, away from rounding at the borders. Each test
 * makes its own engine before any game object and disposes of it at the end.
 */
using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Player;

public class TerrainTextureTests
{
    // Corner (10, 0, 20), 100 m along x, 50 m along z; alphamap 8 columns (x) by 4 rows (z), 3 layers.
    private static float[,,] MakeTerrain(Action<float[,,]> paint)
    {
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(10f, 0f, 20f);
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(100f, 5f, 50f);
        // Indexed by row, column and layer, that is z, x, layer; cells not painted keep a weight
        // of 0 in every layer.
        var w = new float[4, 8, 3];
        paint(w);
        terrain.SetAlphamaps(w);
        return w;
    }

    /// <summary>
    /// Cells are 12.5 m on both axes. Cell (6, 1) is centred at x = 10 + 6.5 × 12.5 = 91.25 and z =
    /// 20 + 1.5 × 12.5 = 38.75.
    /// </summary>
    private static Vector3 CellCentre(int x, int z) => new(10f + (x + 0.5f) * 100f / 8f, 0f, 20f + (z + 0.5f) * 50f / 4f);

    [Fact]
    public void Construct_ReadsTheActiveTerrainOnce()
    {
        using var engine = new Engine();
        MakeTerrain(_ => { });
        var t = new TerrainTexture();
        Assert.NotNull(t.myTerain);
        Assert.Same(t.myTerain, t.mTerrainData);
        Assert.Equal(8, t.alphamapWidth);
        Assert.Equal(4, t.alphamapHeight);
        Assert.Equal(3, t.mNumTextures);
        Assert.Equal(new Vector3(10f, 0f, 20f), t.terPosition);
    }

    [Fact]
    public void Construct_SharesTheTerrainsWeights_WhichLaterAlphamapWritesLeaveAlone()
    {
        using var engine = new Engine();
        MakeTerrain(w => w[1, 6, 2] = 1f);
        var t = new TerrainTexture();
        Assert.Same(Terrain.ActiveTerrain!.AlphamapView, t.mSplatmapData);

        // The new, empty weights reach only lookups built afterwards: the first object still
        // answers 2 from what it read, and a new one answers 0. A repainted terrain therefore
        // needs a new TerrainTexture.
        Terrain.ActiveTerrain.SetAlphamaps(new float[4, 8, 3]);

        Assert.Equal(2, t.GetTextureID(CellCentre(6, 1)));
        Assert.Equal(0, new TerrainTexture().GetTextureID(CellCentre(6, 1)));
    }

    /// <summary>
    /// Without a terrain the constructor still succeeds and lookups fall back to 0, the same answer
    /// as for the first layer.
    /// </summary>
    [Fact]
    public void GetTextureID_NoActiveTerrain_IsZeroEverywhere()
    {
        using var engine = new Engine();
        var t = new TerrainTexture();
        Assert.Null(t.myTerain);
        Assert.Equal(0, t.GetTextureID(new Vector3(5f, 0f, 5f)));
        Assert.Equal(0, t.mNumTextures);
    }

    /// <summary>
    /// Layers are tried in order and the first above 0.5 wins, not the heaviest: 0.51 in layer 1
    /// beats 0.9 in layer 2. When none qualifies the answer is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 2)]     // one layer clearly above half
    [InlineData(0f, 0.5f, 0)]     // exactly half does not count
    [InlineData(0.51f, 0.9f, 1)]  // the first layer above half wins
    [InlineData(0.3f, 0.3f, 0)]   // none above half
    public void GetTextureID_Weights_FirstLayerAboveHalf(float layer1, float layer2, int expected)
    {
        using var engine = new Engine();
        MakeTerrain(w => { w[1, 6, 0] = 0.2f; w[1, 6, 1] = layer1; w[1, 6, 2] = layer2; });
        var t = new TerrainTexture();
        Assert.Equal(expected, t.GetTextureID(CellCentre(6, 1)));
    }

    [Fact]
    public void GetTextureID_RowsAlongZColumnsAlongX()
    {
        using var engine = new Engine();
        // Two mirrored cells carry different layers, so swapping rows and columns would exchange
        // the answers 2 and 1.
        MakeTerrain(w => { w[3, 1, 2] = 1f; w[1, 3, 1] = 1f; });
        var t = new TerrainTexture();
        Assert.Equal(2, t.GetTextureID(CellCentre(1, 3)));
        Assert.Equal(1, t.GetTextureID(CellCentre(3, 1)));
        Assert.Equal(1.5f, t.TerrainCord.Z, 3);   // the last lookup: (3.5, 1.5) cells
        Assert.Equal(3.5f, t.TerrainCord.X, 3);
    }

    [Fact]
    public void GetTextureID_FarEdge_ReadsTheLastCell()
    {
        using var engine = new Engine();
        MakeTerrain(w => w[3, 7, 1] = 1f);
        var t = new TerrainTexture();
        // The far corner is at 100% of both sizes, which scales to column 8 and row 4, one past
        // the last. It must read cell (7, 3) instead.
        Assert.Equal(1, t.GetTextureID(new Vector3(110f, 0f, 70f)));
    }

    [Theory]
    [InlineData(9.9f, 30f)]
    [InlineData(110.1f, 30f)]
    [InlineData(50f, 19f)]
    [InlineData(50f, 1000f)]
    public void GetTextureID_OutsideTheTerrain_IsZero(float x, float z)
    {
        using var engine = new Engine();
        // Every cell is painted with layer 2, so a position wrongly pulled back onto the terrain
        // would answer 2 and not 0. The last assertion shows that a point inside does give 2.
        MakeTerrain(w =>
        {
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 8; j++)
                    w[i, j, 2] = 1f;
        });
        var t = new TerrainTexture();
        Assert.Equal(0, t.GetTextureID(new Vector3(x, 0f, z)));
        Assert.Equal(2, t.GetTextureID(new Vector3(50f, 0f, 40f)));
    }
}
