using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Rendering;

public sealed partial class RenderModule
{
    private readonly List<LensFlare> flares = new();

    public int FlareCount => flares.Count;

    internal void Register(LensFlare f) => Add(flares, f, ref f.registryIndex);
    internal void Unregister(LensFlare f) => Remove(flares, ref f.registryIndex, (x, i) => x.registryIndex = i);

    private void CollectFlares(Camera cam, CameraView view)
    {
        view.Flares.Clear();
        if (flares.Count == 0) return;
        var layer = cam.GetComponent<FlareLayer>();
        if (layer == null || !layer.IsActiveAndEnabled) return;
        var physics = Engine.GetModule<PhysicsWorld>();
        foreach (var f in flares)
        {
            float brightness = f.Brightness;
            if (!(brightness > 0f) || !f.IsActiveAndEnabled) continue;
            Vector3 point, toPoint;
            float distance, fade = 1f;
            if (f.Directional)
            {
                toPoint = -f.Transform.Forward;
                if (toPoint.LengthSquared() < 1e-12f) continue;
                toPoint = Vector3.Normalize(toPoint);
                distance = cam.FarClipPlane;
                point = view.Position + toPoint * distance;
            }
            else
            {
                point = f.Transform.Position;
                var d = point - view.Position;
                distance = d.Length();
                if (distance < 1e-4f) continue;
                toPoint = d / distance;
                if (f.Range > 0f)
                {
                    if (distance >= f.Range) continue;
                    fade = Math.Clamp((f.Range - distance) / (0.2f * f.Range), 0f, 1f);
                }
            }
            var vp = cam.WorldToViewportPoint(point);
            if (vp.Z <= cam.NearClipPlane || vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f) continue;
            float reach = distance - f.OcclusionMargin;
            if (physics != null && reach > 0f &&
                physics.Raycast(view.Position, toPoint, out _, reach, f.OcclusionMask, QueryTriggerInteraction.Ignore)) continue;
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
