/*
 * Sets up the cars' visual effects: particle settings, two painted textures with their materials,
 * and ready-made objects for the splash, the screen fade and the ground shadow. The setup methods
 * write to a particle system the caller has created and leave its emission off, so something else
 * has to switch it on. DriftSmoke is the base that CrashSmoke and Dust call first and then adjust;
 * Cone plays that part for exhaust and spray. Textures and materials are lazy statics, built on
 * first use and shared from then on.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.Audio;
using Veltrane.Game.Hud;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Cars;

/// <summary>Drift smoke colours of the garage's smoke menu, and the particle settings of the effects.</summary>
public static class CarEffects
{
    /// <summary>A smoke colour item: price 0 is free.</summary>
    public sealed record SmokeColorItem(int ID, string Name, Color SmokeColor, int CoinNeeded);

    public static readonly SmokeColorItem[] SmokeColors =
    [
        new(0, "White", new Color(1f, 1f, 1f, 1f), 0),
        new(1, "Black", new Color(0.12f, 0.12f, 0.13f, 1f), 0),
        new(2, "Red", new Color(0.95f, 0.12f, 0.1f, 1f), 1500),
        new(3, "Blue", new Color(0.15f, 0.4f, 1f, 1f), 1500),
        new(4, "Green", new Color(0.2f, 0.9f, 0.25f, 1f), 3000),
        new(5, "Yellow", new Color(1f, 0.9f, 0.1f, 1f), 3000),
        new(6, "Pink", new Color(1f, 0.4f, 0.75f, 1f), 5000),
        new(7, "Purple", new Color(0.55f, 0.2f, 0.9f, 1f), 5000),
    ];

    private static readonly Lazy<Texture2D> Flame = new(() =>
    {
        var p = new Painter(32, 32);
        p.FillCircle(16, 16, 15, (x, y) =>
        {
            // Distance from the centre (16, 16) over the radius 15 gives d from 0 to 1: the centre
            // is an opaque pale yellow, while a pixel 15 away, such as (31, 16), is orange with
            // alpha 0, which leaves no hard rim.
            float d = MathF.Sqrt((x - 16) * (x - 16) + (y - 16) * (y - 16)) / 15f;
            return Color.Lerp(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.35f, 0.05f, 0f), d);
        });
        return p.ToTexture("Flame");
    });

    /// <summary>The soft dark ground shadow under a car: white, alpha falling off to the edges (tinted by its material).</summary>
    public static readonly Lazy<Texture2D> ShadowBlob = new(() =>
    {
        const int w = 64, h = 128;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Maps pixel centres to -1..1 on both axes, symmetrically: x = 0 gives (0.5 - 32)
                // / 32 = -0.984.
                float dx = (x + 0.5f - w / 2f) / (w / 2f), dy = (y + 0.5f - h / 2f) / (h / 2f);
                // A rounded rectangle's distance, softened: dense under the body, gone at the edge.
                float qx = MathF.Max(MathF.Abs(dx) - 0.45f, 0f) / 0.55f, qy = MathF.Max(MathF.Abs(dy) - 0.6f, 0f) / 0.4f;
                // d is 0 in the core (|dx| up to 0.45, |dy| up to 0.6) and 1 at the middle of an
                // edge. Corners reach about 1.4, which the clamp turns into alpha 0.
                float d = MathF.Sqrt(qx * qx + qy * qy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the ramp at both ends, so no crease shows where the core
                // stops: 0.25 becomes 0.0625 × 2.5 = 0.156, and 0.5 stays 0.5.
                a = a * a * (3f - 2f * a);
                px[y * w + x] = new Color(1f, 1f, 1f, a).ToColor32();
            }
        return new Texture2D(w, h, px, "CarShadow") { WrapMode = TextureWrapMode.Clamp };
    });

    /// <summary>
    /// Reading this value also builds the Flame texture. The one material serves every ExhaustFlame
    /// call, so a change to it shows on all those flames.
    /// </summary>
    private static readonly Lazy<Material> additive = new(() => new Material(Shader.Find("Particles/Additive"), "Flame") { MainTexture = Flame.Value });
    private static readonly Lazy<Material> shadowMaterial = new(() => new Material(Shader.Find("Unlit/Transparent"), "Car shadow")
    {
        MainTexture = ShadowBlob.Value, Color = new Color(0f, 0f, 0f, 0.9f), RenderQueue = 2900,
    });

    /// <summary>
    /// A variant must set its own values after this call, which would otherwise overwrite them. At
    /// 24 particles a second living 1.8 s, about 43 are alive at once, under the cap of 60; keep
    /// that margin when raising the rate or lifetime.
    /// </summary>
    public static void DriftSmoke(ParticleSystem ps, Color colour)
    {
        ps.RateOverTime = 24f;
        ps.StartSize = 0.8f;
        ps.EndSizeFactor = 3.5f;
        ps.StartLifetime = 1.8f;
        ps.StartSpeed = 1.2f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.25f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.FadeOut = true;
        ps.Drag = 0.9f;
        ps.GravityModifier = -0.02f;
        ps.MaxParticles = 60;
        ps.StartColor = MinMaxColor.Between(colour, new Color(colour.R * 0.8f, colour.G * 0.8f, colour.B * 0.8f, colour.A));
        ps.EnableEmission = false;
    }

    /// <summary>An AI or traffic car's crash: grey smoke rising from <paramref name="bonnet"/> and the bang, on <paramref name="go"/>.</summary>
    public static ParticleSystem CrashSmoke(GameObject go, Vector3 bonnet)
    {
        go.Transform.LocalPosition = bonnet;
        go.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        var smoke = go.AddComponent<ParticleSystem>();
        // Must come before the rate and gravity below, since it sets both. It also leaves emission
        // off, and nothing here plays the bang: the caller gets the system back to start it.
        DriftSmoke(smoke, new Color(0.3f, 0.3f, 0.32f, 0.7f));
        smoke.RateOverTime = 10f;
        smoke.GravityModifier = -0.08f;
        var bang = go.AddComponent<AudioSource>();
        bang.Clip = StockSounds.Crash();
        bang.SpatialBlend = 1f;
        return smoke;
    }

    public static void Dust(ParticleSystem ps)
    {
        DriftSmoke(ps, new Color(0.55f, 0.45f, 0.3f, 0.8f));
        ps.StartLifetime = 1.2f;
        ps.GravityModifier = 0.05f;
    }

    public static void ExhaustSmoke(ParticleSystem ps) =>
        Cone(ps, rate: 8f, size: 0.18f, endSize: 4f, life: 0.9f, speed: 1.5f, angle: 10f, radius: 0.03f, max: 16,
            new Color(0.6f, 0.6f, 0.62f, 0.35f), SimulationSpace.World);

    public static void ExhaustFlame(ParticleSystem ps)
    {
        // Local space keeps the short flame attached to a moving exhaust, whereas the exhaust
        // smoke uses world space and stays behind the car.
        Cone(ps, rate: 70f, size: 0.22f, endSize: 0.3f, life: 0.1f, speed: 4f, angle: 6f, radius: 0.02f, max: 12,
            new Color(1f, 0.7f, 0.3f, 1f), SimulationSpace.Local);
        ps.Material = additive.Value;
    }

    /// <summary>Water thrown sideways by a wheel in shallow water; the car's shadow sets its speed.</summary>
    public static void Spray(ParticleSystem ps)
    {
        Cone(ps, rate: 40f, size: 0.35f, endSize: 2f, life: 0.7f, speed: 0f, angle: 25f, radius: 0.2f, max: 40,
            new Color(0.85f, 0.92f, 1f, 0.7f), SimulationSpace.World);
        ps.GravityModifier = 1f;
    }

    /// <summary>A cone of particles that fade as they go, its emission off until the car starts it.</summary>
    private static void Cone(ParticleSystem ps, float rate, float size, float endSize, float life, float speed, float angle,
        float radius, int max, Color colour, SimulationSpace space)
    {
        // Shape, drag and gravity are not set here and keep what the system already has; Spray
        // adds its own gravity afterwards.
        ps.RateOverTime = rate;
        ps.StartSize = size;
        ps.EndSizeFactor = endSize;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.ShapeAngle = angle;
        ps.ShapeRadius = radius;
        ps.SimulationSpace = space;
        ps.FadeOut = true;
        ps.MaxParticles = max;
        ps.StartColor = colour;
        ps.EnableEmission = false;
    }

    /// <summary>The splash of a car falling into water: a burst thrown up and out.</summary>
    public static GameObject CreateWaterSplash()
    {
        var root = new GameObject("WatterSplash");
        var up = new GameObject("Splash");
        up.Transform.SetParent(root.Transform, false);
        up.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        var ps = up.AddComponent<ParticleSystem>();
        // No steady flow: the particles come from the ParticleBurst on the root, whose count of 80
        // fits under the cap of 90.
        ps.RateOverTime = 0f;
        ps.StartSize = 0.9f;
        ps.EndSizeFactor = 2.5f;
        ps.StartLifetime = 1.6f;
        ps.StartSpeed = 9f;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 1.2f;
        ps.GravityModifier = 1f;
        ps.Drag = 0.3f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.FadeOut = true;
        ps.MaxParticles = 90;
        ps.StartColor = MinMaxColor.Between(new Color(0.9f, 0.95f, 1f, 0.85f), new Color(0.6f, 0.75f, 0.9f, 0.8f));
        var burst = root.AddComponent<ParticleBurst>();
        burst.Count = 80;
        return root;
    }

    /// <summary>The screen fade: a canvas on top of everything with a black picture fading in.</summary>
    public static GameObject CreateFade()
    {
        var root = new GameObject("Fade");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        root.AddComponent<RectTransform>();
        var black = new GameObject("Black");
        black.Transform.SetParent(root.Transform, false);
        var rt = black.AddComponent<RectTransform>();
        rt.Stretch();
        var img = black.AddComponent<Image>();
        // Starts fully transparent and takes no pointer hits, so the screen below stays visible
        // and usable until the fade changes the image.
        img.Color = new Color(0f, 0f, 0f, 0f);
        img.RaycastTarget = false;
        var fade = root.AddComponent<ScreenFade>();
        fade.Target = img;
        return root;
    }

    /// <summary>The car's ground shadow: a soft dark quad named "OmbrePlane" just above the ground.</summary>
    public static GameObject CreateShadow(float width, float length)
    {
        var go = new GameObject("OmbrePlane");
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(width, length, 1, 1, "Car shadow");
        go.AddComponent<MeshRenderer>().SharedMaterial = shadowMaterial.Value;
        // The small lift keeps the quad from flickering against ground at height 0. Code that
        // repositions the shadow has to keep it, as CreateDrivable does.
        go.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        return go;
    }
}
