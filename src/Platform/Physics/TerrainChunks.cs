using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Veltrane.Platform.Physics;

/// <summary>
/// The triangles of a big static terrain, made by square chunks when a moving body or a query first comes
/// near. PERF: a triangle costs about 3 µs and 330 bytes to make and insert; a city's terrain has over a
/// million, most of them never reached. Each chunk's mesh reaches one quad beyond the chunk (those
/// triangles are not collided), so edges on a seam know their neighbours and nothing bumps there.
/// </summary>
internal sealed class TerrainChunks
{
    /// <summary>Quads along a chunk's side.</summary>
    public const int ChunkQuads = 16;
    /// <summary>Grids of fewer quads than this are made whole at once.</summary>
    public const int LazyFrom = 64 * 64;

    private readonly TerrainCollider owner;
    private readonly Terrain terrain;
    private readonly Vector3 position;
    private readonly int step, cells, chunksPerSide;
    private readonly bool[] made;
    // Grid corner and extent in the body's frame (a static terrain's body sits at its object, unturned).
    private readonly Vector3 min, max;
    private readonly float quadX, quadZ;

    public TerrainChunks(TerrainCollider owner, Terrain terrain, Vector3 position, int step, int cells)
    {
        this.owner = owner;
        this.terrain = terrain;
        this.position = position;
        this.step = step;
        this.cells = cells;
        min = position;
        max = position + terrain.Size;
        quadX = terrain.Size.X / cells;
        quadZ = terrain.Size.Z / cells;
        chunksPerSide = (cells + ChunkQuads - 1) / ChunkQuads;
        made = new bool[chunksPerSide * chunksPerSide];
    }

    /// <summary>Metres along a chunk's shorter side.</summary>
    public float ChunkSize => ChunkQuads * MathF.Min(quadX, quadZ);

    public Vector3 Min => min;
    public Vector3 Max => max;

    /// <summary>Makes the chunks under a body-frame box (x and z; y only rules out boxes far above or below).</summary>
    public void Ensure(Vector3 boxMin, Vector3 boxMax, PhysicsWorld world, BodyLink link)
    {
        if (boxMax.X < min.X || boxMin.X > max.X || boxMax.Z < min.Z || boxMin.Z > max.Z) return;
        if (boxMax.Y < min.Y - 1f || boxMin.Y > max.Y + 1f) return;
        int cx0 = Chunk(boxMin.X, min.X, quadX), cx1 = Chunk(boxMax.X, min.X, quadX);
        int cz0 = Chunk(boxMin.Z, min.Z, quadZ), cz1 = Chunk(boxMax.Z, min.Z, quadZ);
        List<RigidBodyShape>? added = null;
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int i = cz * chunksPerSide + cx;
                if (made[i]) continue;
                made[i] = true;
                added ??= new List<RigidBodyShape>();
                MakeChunk(cx, cz, added);
            }
        if (added != null) world.AddTerrainShapes(link, owner, added);
    }

    private void MakeChunk(int cx, int cz, List<RigidBodyShape> into)
    {
        int x0 = cx * ChunkQuads, z0 = cz * ChunkQuads;
        int x1 = Math.Min(cells, x0 + ChunkQuads), z1 = Math.Min(cells, z0 + ChunkQuads);
        int ax0 = Math.Max(0, x0 - 1), az0 = Math.Max(0, z0 - 1);
        int ax1 = Math.Min(cells, x1 + 1), az1 = Math.Min(cells, z1 + 1);
        var (vertices, indices) = terrain.BuildMeshPart(position, Quaternion.Identity, step, ax0, az0, ax1, az1);
        var mesh = new TriangleMesh(vertices, indices, true);
        int width = ax1 - ax0;
        if (mesh.Indices.Length != indices.Length / 3)
        {
            // Degenerate triangles were dropped, so indices no longer follow the grid; never so for a height grid.
            for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(owner, mesh, i));
            return;
        }
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int k = ((z - az0) * width + (x - ax0)) * 2;
                into.Add(new ColliderTriangle(owner, mesh, k));
                into.Add(new ColliderTriangle(owner, mesh, k + 1));
            }
    }

    private int Chunk(float v, float origin, float quad)
    {
        int q = (int)MathF.Floor((v - origin) / quad);
        return Math.Clamp(q, 0, cells - 1) / ChunkQuads;
    }
}
