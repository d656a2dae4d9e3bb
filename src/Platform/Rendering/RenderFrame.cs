using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>One mesh (or sub-mesh) to draw with a material at a world transform.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    /// <summary>Row-vector local-to-world matrix (world = local * World).</summary>
    public Matrix4x4 World;
    /// <summary>Metres along the view to the centre of the bounds.</summary>
    public float Depth;
    /// <summary>Metres along the view to the furthest point of the bounds; opaque items draw in rising order of it.</summary>
    public float Reach;
    public int Layer;
}

/// <summary>
/// Geometry rebuilt every frame on the CPU (particle quads, trail ribbons), as a triangle list in world
/// space; drawn unculled, blended, after the opaque pass.
/// </summary>
public sealed class DynamicBatch
{
    public Vector3[] Positions = new Vector3[96];
    public Color32[] Colors = new Color32[96];
    public Vector2[] Uvs = new Vector2[96];
    public int VertexCount;
    public Texture2D? Texture;
    public BlendMode Blend = BlendMode.AlphaBlend;
    /// <summary>Metres along the view, for back-to-front order.</summary>
    public float Depth;
    /// <summary>What made it ("particles", "trail"), for statistics and tests.</summary>
    public string Kind = "";

    public int TriangleCount => VertexCount / 3;

    internal void Reset(string kind, Texture2D? texture, BlendMode blend)
    {
        VertexCount = 0;
        Kind = kind;
        Texture = texture;
        Blend = blend;
        Depth = 0f;
    }

    internal void Reserve(int more)
    {
        int need = VertexCount + more;
        if (need <= Positions.Length) return;
        int size = Math.Max(need, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Colors, size);
        Array.Resize(ref Uvs, size);
    }

    internal void Add(Vector3 p, Color32 c, Vector2 uv)
    {
        Positions[VertexCount] = p;
        Colors[VertexCount] = c;
        Uvs[VertexCount] = uv;
        VertexCount++;
    }

    /// <summary>Two triangles a-b-c, a-c-d.</summary>
    internal void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 ca, Color32 cb, Color32 cc, Color32 cd,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Reserve(6);
        Add(a, ca, ua); Add(b, cb, ub); Add(c, cc, uc);
        Add(a, ca, ua); Add(c, cc, uc); Add(d, cd, ud);
    }
}

/// <summary>What one camera draws this frame, after culling.</summary>
public sealed class CameraView
{
    public Camera Camera = null!;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical, degrees.</summary>
    public float FieldOfView;
    public float Aspect;
    public float Near;
    public float Far;
    public CameraClearFlags ClearFlags;
    public Color BackgroundColor;

    /// <summary>Opaque items by render queue, then material, then mesh.</summary>
    public readonly List<DrawItem> Opaque = new();

    /// <summary>Transparent items by render queue, then far to near.</summary>
    public readonly List<DrawItem> Transparent = new();

    /// <summary>Particles and trails, far to near.</summary>
    public readonly List<DynamicBatch> Dynamic = new();

    /// <summary>Lens flares to draw over the view, when the camera has an enabled flare layer.</summary>
    public readonly List<FlareItem> Flares = new();

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>Counts of one frame's drawing, summed over cameras.</summary>
public struct RenderStats
{
    public int Cameras;
    /// <summary>Meshes, batches and sky drawn: one call each.</summary>
    public int DrawCalls;
    public int Triangles;
    public int VisibleRenderers;
    public int CulledByFrustum;
    /// <summary>Beyond their layer's cull distance (or the far plane when it is 0).</summary>
    public int CulledByDistance;
    /// <summary>Layer not in the camera's culling mask.</summary>
    public int CulledByMask;
    public int Particles;
    public int TrailStrips;
    /// <summary>CPU time spent collecting and culling, milliseconds.</summary>
    public double PrepareMilliseconds;

    public override readonly string ToString() =>
        $"{DrawCalls} draw calls, {Triangles} triangles, {VisibleRenderers} visible, culled {CulledByFrustum} frustum / {CulledByDistance} distance / {CulledByMask} mask";
}

/// <summary>Everything a backend needs to draw a frame: views, the sun, ambient light, fog and sky.</summary>
public sealed class RenderFrame
{
    public int FrameNumber;
    public readonly List<CameraView> Views = new();
    /// <summary>Direction the sunlight travels, world axes, unit.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    /// <summary>Sun colour times intensity; black when there is no directional light.</summary>
    public Color LightColor = Color.Black;
    public EnvironmentSettings Environment = new();
    public RenderStats Stats;
}
