using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Rendering;

public enum MinMaxColorMode
{
    /// <summary>Always <see cref="MinMaxColor.Min"/>.</summary>
    Constant,
    /// <summary>Each particle takes one of the two colours, at random with equal odds.</summary>
    RandomBetweenTwoColors,
    /// <summary>Each particle takes a random blend between the two colours.</summary>
    RandomBlendBetweenTwoColors,
}

/// <summary>A particle start colour: one colour, or a random choice between two.</summary>
public readonly record struct MinMaxColor(MinMaxColorMode Mode, Color Min, Color Max)
{
    public MinMaxColor(Color color) : this(MinMaxColorMode.Constant, color, color) { }

    public static MinMaxColor Between(Color a, Color b) => new(MinMaxColorMode.RandomBetweenTwoColors, a, b);

    public static implicit operator MinMaxColor(Color c) => new(c);

    /// <summary>The colour for a new particle; <paramref name="random"/> is a 0..1 draw.</summary>
    public Color Evaluate(float random) => Mode switch
    {
        MinMaxColorMode.RandomBetweenTwoColors => random < 0.5f ? Min : Max,
        MinMaxColorMode.RandomBlendBetweenTwoColors => Color.Lerp(Min, Max, random),
        _ => Min,
    };
}

public enum ParticleShape
{
    /// <summary>Along the object's Forward, spread up to <see cref="ParticleSystem.ShapeAngle"/> from it, from a disc of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Cone,
    /// <summary>Outward in every direction from inside a ball of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>Along Forward from anywhere in a box of <see cref="ParticleSystem.ShapeBoxSize"/>.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted (smoke behind a moving car).</summary>
    World,
}

/// <summary>
/// Particles simulated on the CPU in <see cref="Update"/> on scaled time, drawn as camera-facing quads.
/// Randomness comes from the engine's cosmetic stream so that it never shifts gameplay. Several systems may
/// sit on one object; address them by index with <c>GetComponents&lt;ParticleSystem&gt;()</c>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color32 Color;
    }

    [NonSerialized] private Particle[] particles = [];
    [NonSerialized] private int count;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private bool playing;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>Whether rate-over-time emission runs while playing; existing particles live on either way.</summary>
    public bool EnableEmission { get; set; } = true;

    /// <summary>Particles a second while playing and emitting; default 10.</summary>
    public float RateOverTime { get; set; } = 10f;

    public MinMaxColor StartColor { get; set; } = new(Color.White);

    /// <summary>Metres across; default 1.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Metres a second along the emission direction; default 5.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Seconds; default 5.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Size at the end of life as a multiple of the start size; default 1.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>When true, alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; }

    /// <summary>Multiple of gravity (9.81 m/s² down) applied; default 0.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (0 none); default 0.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Degrees from Forward, cone only; default 25.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Metres; default 1.</summary>
    public float ShapeRadius { get; set; } = 1f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Most particles alive at once; default 1000.</summary>
    public int MaxParticles { get; set; } = 1000;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Starts playing when it wakes; default true.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Texture and blending of the quads; null: a soft round puff, alpha blended.</summary>
    public Material? Material { get; set; }

    public bool IsPlaying => playing;

    /// <summary>Playing with emission on.</summary>
    public bool IsEmitting => playing && EnableEmission;

    public int ParticleCount => count;

    protected internal override void Awake()
    {
        if (PlayOnAwake) playing = true;
    }

    protected internal override void OnEnable() => RenderModule.For(GameObject.engine).Register(this);
    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);

    protected internal override void OnCloned()
    {
        registryIndex = -1;
        particles = [];
        count = 0;
    }

    public void Play() => playing = true;

    /// <summary>Stops emitting; particles alive finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops and removes every particle.</summary>
    public void StopAndClear()
    {
        playing = false;
        Clear();
    }

    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        var random = GameObject.engine.CosmeticRandom;
        for (int i = 0; i < n; i++) EmitOne(random);
    }

    protected internal override void Update() => Simulate(GameObject.engine.Clock.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (Update calls it with the frame's scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == SimulationSpace.Local && count > 0)
            g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        if (playing && EnableEmission && RateOverTime > 0f)
        {
            emitDebt += RateOverTime * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            var random = GameObject.engine.CosmeticRandom;
            for (int i = 0; i < n; i++) EmitOne(random);
        }
    }

    private void EmitOne(RandomSource random)
    {
        int max = Math.Max(0, MaxParticles);
        if (count >= max) return;
        if (particles.Length < max) Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                pos = random.InsideUnitSphere() * ShapeRadius;
                dir = pos.LengthSquared() > 1e-8f ? Vector3.Normalize(pos) : Vector3.UnitY;
                break;
            case ParticleShape.Box:
                pos = new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f)) * ShapeBoxSize;
                dir = Vector3.UnitZ;
                break;
            default:
                float a = random.Range(0f, MathF.Tau), rr = MathF.Sqrt(random.Value);
                var disc = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = disc * rr * ShapeRadius;
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Angles.Deg2Rad) * rr;
                dir = Vector3.Normalize(Vector3.UnitZ + disc * spread);
                break;
        }
        var vel = dir * StartSpeed;
        if (SimulationSpace == SimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        particles[count++] = new Particle
        {
            Position = pos, Velocity = vel, Age = 0f, Lifetime = MathF.Max(1e-3f, StartLifetime), Size = StartSize,
            Color = StartColor.Evaluate(random.Value).ToColor32(),
        };
    }

    /// <summary>The start colours of the living particles, for checks.</summary>
    public Color32[] GetParticleColors()
    {
        var c = new Color32[count];
        for (int i = 0; i < count; i++) c[i] = particles[i].Color;
        return c;
    }

    /// <summary>World positions of the living particles.</summary>
    public Vector3[] GetParticlePositions()
    {
        var result = new Vector3[count];
        for (int i = 0; i < count; i++)
            result[i] = SimulationSpace == SimulationSpace.World ? particles[i].Position : Transform.TransformPoint(particles[i].Position);
        return result;
    }

    internal void BuildBatch(CameraView view, DynamicBatch batch)
    {
        var mat = Material;
        batch.Reset("particles", mat?.MainTexture ?? DefaultTexture, mat?.Blend ?? BlendMode.AlphaBlend);
        if (batch.Blend == BlendMode.Opaque) batch.Blend = BlendMode.AlphaBlend;
        var tint = mat?.Color ?? Color.White;
        var right = view.Right;
        var up = view.Up;
        bool local = SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorld;
        float depthSum = 0f;
        batch.Reserve(count * 6);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var wp = local ? Vector3.Transform(p.Position, m) : p.Position;
            float t = p.Age / p.Lifetime;
            float half = p.Size * (1f + (EndSizeFactor - 1f) * t) * 0.5f;
            var c = p.Color.ToColor() * tint;
            if (FadeOut) c.A *= 1f - t;
            var c32 = c.ToColor32();
            var r = right * half;
            var u = up * half;
            batch.AddQuad(wp - r - u, wp - r + u, wp + r + u, wp + r - u, c32, c32, c32, c32,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
            depthSum += Vector3.Dot(wp - view.Position, view.Forward);
        }
        batch.Depth = count > 0 ? depthSum / count : 0f;
    }

    /// <summary>A soft round white puff, 32x32.</summary>
    public static Texture2D DefaultTexture { get; } = MakePuff();

    private static Texture2D MakePuff()
    {
        const int n = 32;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
            }
        return new Texture2D(n, n, px, "Particle") { WrapMode = TextureWrapMode.Clamp };
    }
}
