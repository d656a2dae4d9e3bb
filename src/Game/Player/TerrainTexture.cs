using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Player;

/// <summary>
/// Ground layer under a world position, read from the active terrain's alphamap (one per car, made by the
/// car component). Everything is read once, at construction; without an active terrain every lookup is 0.
/// The weights are the terrain's own, read-only and never rewritten, rather than a copy per car.
/// </summary>
public class TerrainTexture
{
    public Terrain? mTerrainData;
    /// <summary>Alphamap coordinates of the last lookup (x and z used).</summary>
    public Vector3 TerrainCord;
    public Terrain? myTerain;
    public int mNumTextures;
    /// <summary>Layer weights [row along z, column along x, layer].</summary>
    public TerrainWeights? mSplatmapData;
    public Vector3 terPosition;
    public int alphamapWidth;
    public int alphamapHeight;
    private Vector3 terSize;

    public TerrainTexture()
    {
        myTerain = Terrain.ActiveTerrain;
        if (!myTerain.Exists()) return;
        terPosition = myTerain.Position;
        mTerrainData = myTerain;
        terSize = myTerain.Size;
        alphamapWidth = mTerrainData.AlphamapWidth;
        alphamapHeight = mTerrainData.AlphamapHeight;
        mSplatmapData = mTerrainData.AlphamapView;
        int cells = alphamapWidth * alphamapHeight;
        mNumTextures = cells > 0 ? mSplatmapData.Length / cells : 0;
    }

    /// <summary>
    /// The first layer whose weight under <paramref name="playerPos"/> is above 0.5; 0 when none is, when
    /// there is no terrain, and for positions outside it. The far edge counts as the last row or column.
    /// </summary>
    public int GetTextureID(Vector3 playerPos)
    {
        if (!myTerain.Exists() || mSplatmapData == null || mNumTextures <= 0 || terSize.X <= 0f || terSize.Z <= 0f) return 0;
        TerrainCord.X = (playerPos.X - terPosition.X) / terSize.X * alphamapWidth;
        TerrainCord.Z = (playerPos.Z - terPosition.Z) / terSize.Z * alphamapHeight;
        if (!(TerrainCord.X >= 0f && TerrainCord.X <= alphamapWidth && TerrainCord.Z >= 0f && TerrainCord.Z <= alphamapHeight))
            return 0;
        int x = Math.Min((int)TerrainCord.X, alphamapWidth - 1);
        int z = Math.Min((int)TerrainCord.Z, alphamapHeight - 1);
        for (int i = 0; i < mNumTextures; i++)
            if (mSplatmapData[z, x, i] > 0.5f) return i;
        return 0;
    }
}
