using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Veltrane.Platform.Physics;

/// <summary>
/// The triangles of a big static terrain, made by square chunks when a moving body or a query first comes
/// near. PERF: a triangle costs about 3 µs and 330 bytes to make and insert; a city's terrain has over a
/// million, most of them never reached. The grid is one Jitter2 mesh, so edges between chunks keep their
/// neighbours and nothing bumps at a seam.
/// </summary>
internal sealed class TerrainChunks
{
    /// <summary>Quads along a chunk's side.</summary>
    public const int ChunkQuads = 16;
    /// <summary>Grids of fewer quads than this are made whole at once.</summary>
    public const int LazyFrom = 64 * 64;

    private readonly TerrainCollider owner;
    private readonly TriangleMesh mesh;
    private readonly int cells, chunksPerSide;
    private readonly bool[] made;
    // Grid corner and extent in the body's frame (a static terrain's body sits at its object).
    private readonly Vector3 min, max;
    private readonly float quadX, quadZ;

    public TerrainChunks(TerrainCollider owner, TriangleMesh mesh, int cells, Vector3 min, Vector3 max)
    {
        this.owner = owner;
        this.mesh = mesh;
        this.cells = cells;
        this.min = min;
        this.max = max;
        quadX = (max.X - min.X) / cells;
        quadZ = (max.Z - min.Z) / cells;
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
                int x1 = Math.Min(cells, (cx + 1) * ChunkQuads), z1 = Math.Min(cells, (cz + 1) * ChunkQuads);
                for (int z = cz * ChunkQuads; z < z1; z++)
                    for (int x = cx * ChunkQuads; x < x1; x++)
                    {
                        // Two triangles a quad, in the order the grid's indices were written.
                        int k = (z * cells + x) * 2;
                        added.Add(new ColliderTriangle(owner, mesh, k));
                        added.Add(new ColliderTriangle(owner, mesh, k + 1));
                    }
            }
        if (added != null) world.AddTerrainShapes(link, owner, added);
    }

    private int Chunk(float v, float origin, float quad)
    {
        int q = (int)MathF.Floor((v - origin) / quad);
        return Math.Clamp(q, 0, cells - 1) / ChunkQuads;
    }
}
