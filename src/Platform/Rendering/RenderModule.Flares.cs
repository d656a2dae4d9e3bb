/*
 * Gathers, for each camera view, the lens flares to draw. Flares sit in a registry list, and
 * Collect calls CollectFlares once CollectView has set the view's position. Each flare passes
 * cheap tests on brightness, range and viewport before Occluded may cast a ray, whose answer is
 * kept on the flare between tests. Survivors become FlareItems in the view.
 */
using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Rendering;

public sealed partial class RenderModule
{
    private readonly List<LensFlare> flares = new();

    public int FlareCount => flares.Count;

    internal void Register(LensFlare f) => Add(flares, f, ref f.registryIndex);
    /// <summary>
    /// The last flare moves into the freed slot and takes its index, so removal is constant time
    /// but list order isn't kept.
    /// </summary>
    internal void Unregister(LensFlare f) => Remove(flares, ref f.registryIndex, (x, i) => x.registryIndex = i);

    /// <summary>
    /// Frames between two occlusion tests of one flare; between tests it keeps its last answer. Default 3:
    /// the ray tests through the city cost more than the rest of the flares.
    /// </summary>
    public int FlareOcclusionInterval { get; set; } = 3;

    private bool Occluded(LensFlare f, PhysicsWorld? physics, Vector3 eye, Vector3 toPoint, float distance)
    {
        int frameNumber = frame.FrameNumber;
        // A flare first seen is tested at once, then every few frames.
        if (f.occlusionFrame >= 0 && frameNumber - f.occlusionFrame < Math.Max(1, FlareOcclusionInterval)) return f.occluded;
        // Stopping the ray short by the margin keeps colliders around the source from hiding it;
        // with no length left, or no physics, the flare counts as visible.
        float reach = distance - f.OcclusionMargin;
        f.occluded = physics != null && reach > 0f &&
                     physics.Raycast(eye, toPoint, out _, reach, f.OcclusionMask, QueryTriggerInteraction.Ignore);
        f.occlusionFrame = frameNumber;
        return f.occluded;
    }

    private void CollectFlares(Camera cam, CameraView view)
    {
        // Views are pooled and Collect doesn't clear this list, so it must be emptied before the
        // early returns.
        view.Flares.Clear();
        if (flares.Count == 0) return;
        var layer = cam.GetComponent<FlareLayer>();
        if (layer == null || !layer.IsActiveAndEnabled) return;
        var physics = Engine.GetModule<PhysicsWorld>();
        var eye = view.Position;
        // Registered flares are enabled and active; the distance test comes first, as most lamps are far.
        foreach (var f in flares)
        {
            float brightness = f.Brightness;
            // Written as a negation so that NaN is skipped too.
            if (!(brightness > 0f)) continue;
            Vector3 point, toPoint;
            float distance, fade = 1f;
            if (f.Directional)
            {
                toPoint = -f.Transform.Forward;
                if (toPoint.LengthSquared() < 1e-12f) continue;
                toPoint = Vector3.Normalize(toPoint);
                distance = cam.FarClipPlane;
                // A directional flare has no place of its own, so it is put at the far plane's
                // distance, against its forward direction.
                point = eye + toPoint * distance;
            }
            else
            {
                point = f.Transform.Position;
                var d = point - eye;
                float d2 = d.LengthSquared();
                if (f.Range > 0f && d2 >= f.Range * f.Range) continue;
                distance = MathF.Sqrt(d2);
                if (distance < 1e-4f) continue;
                toPoint = d / distance;
                // Fades over the last fifth of the range: with range 100, full up to 80, 0.5 at
                // 90.
                if (f.Range > 0f) fade = Math.Clamp((f.Range - distance) / (0.2f * f.Range), 0f, 1f);
            }
            var vp = cam.WorldToViewportPoint(point);
            if (vp.Z <= cam.NearClipPlane || vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f) continue;
            if (Occluded(f, physics, eye, toPoint, distance)) continue;
            // Brightness above 1 enlarges the radius but no longer strengthens the colour.
            float strength = Math.Clamp(brightness, 0f, 1f) * fade;
            var c = f.Color;
            view.Flares.Add(new FlareItem
            {
                Viewport = new Vector2(vp.X, vp.Y),
                Radius = f.Size * brightness * fade,
                Color = new Color(c.R * strength, c.G * strength, c.B * strength, c.A),
                Source = f,
            });
        }
    }
}
