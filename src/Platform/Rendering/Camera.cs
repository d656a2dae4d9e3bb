using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient (or skybox) of <see cref="RenderSettings"/>.</summary>
    Sky,
    /// <summary><see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth,
    Nothing,
}

/// <summary>Kept as quality state; the backend draws every path the same way.</summary>
public enum RenderingPath { Forward, VertexLit }

/// <summary>
/// A perspective view from its object's transform, looking along its Forward with its Up. Cameras draw in
/// ascending <see cref="Depth"/>. Screen points are pixels with the origin at the bottom left, x right, y up;
/// viewport points run 0..1 likewise; the z of a screen or viewport point is metres along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float[] layerCullDistances = new float[32];
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>Vertical field of view, degrees, 1..179; default 60.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }
    private float fieldOfView = 60f;

    /// <summary>Metres, default 0.3.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Metres, default 1000.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// Per layer, the distance in metres beyond which renderers of that layer are not drawn; 0 means the far
    /// plane. Reading gives a copy; assign a whole array of 32 to change it.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32) throw new ArgumentException($"Give 32 cull distances, one per layer (was {value.Length}).", nameof(value));
            layerCullDistances = (float[])value.Clone();
        }
    }

    internal float[] LayerCullDistancesNoCopy => layerCullDistances;

    /// <summary>When true, layer cull distances are measured from the camera's position; else along its view.</summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>Bit per layer that this camera draws; default all.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    public RenderingPath RenderingPath { get; set; } = RenderingPath.Forward;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var d = Display;
            return d.Height > 0 ? d.Width / (float)d.Height : 1f;
        }
    }

    public int PixelWidth => Display.Width;
    public int PixelHeight => Display.Height;

    private DisplayState Display => RenderModule.For(GameObject.engine).Display;

    /// <summary>The enabled camera on the first active object tagged "MainCamera"; null if none.</summary>
    public static Camera? Main => Engine.CurrentOrNull is { } e ? RenderModule.For(e).MainCamera : null;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static Camera[] AllCameras => Engine.CurrentOrNull is { } e ? RenderModule.For(e).Cameras.ToArray() : [];

    // ---- projections ----

    private float TanHalf => MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);

    /// <summary>A world point in the camera's axes (x right, y up, z forward), metres.</summary>
    public Vector3 WorldToViewPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Viewport point (0..1, bottom left origin) of a world point; z is metres along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToViewPoint(world);
        float th = TanHalf, z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + 0.5f * v.X / (z * th * Aspect), 0.5f + 0.5f * v.Y / (z * th), v.Z);
    }

    /// <summary>Screen point (pixels, bottom left origin) of a world point; z is metres along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>The world point at a viewport point, z metres along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalf;
        var v = new Vector3((viewport.X - 0.5f) * 2f * viewport.Z * th * Aspect, (viewport.Y - 0.5f) * 2f * viewport.Z * th, viewport.Z);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    /// <summary>The world point at a screen point (pixels, bottom left), z metres along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The six planes of the view volume in world space, normals pointing inward.</summary>
    internal void GetFrustumPlanes(Span<Plane> planes)
    {
        float tv = TanHalf, th = tv * Aspect;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        Span<Vector3> normals =
        [
            Vector3.Normalize(new Vector3(1f, 0f, th)),
            Vector3.Normalize(new Vector3(-1f, 0f, th)),
            Vector3.Normalize(new Vector3(0f, 1f, tv)),
            Vector3.Normalize(new Vector3(0f, -1f, tv)),
        ];
        for (int i = 0; i < 4; i++)
        {
            var n = Vector3.Transform(normals[i], rot);
            planes[i] = new Plane(n, -Vector3.Dot(n, pos));
        }
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        planes[4] = new Plane(f, -Vector3.Dot(f, pos) - NearClipPlane);
        planes[5] = new Plane(-f, Vector3.Dot(f, pos) + FarClipPlane);
    }

    protected internal override void OnEnable() => RenderModule.For(GameObject.engine).Register(this);
    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);

    // A copy starts unregistered (a reset field would read 0, a valid index).
    protected internal override void OnCloned() => registryIndex = -1;
}
