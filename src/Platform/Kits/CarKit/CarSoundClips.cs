/*
 * Computes four mono sounds sample by sample: the engine pair from a decaying pulse plus a sine,
 * skid and crash from smoothed random noise. Each Lazy runs its generator on the first read of its
 * property, so an unread sound is never computed.
 */
using Veltrane.Platform.Audio;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>Plain made-up sounds for cars whose content brings none; made once, shared (clips never change).</summary>
public static class CarSoundClips
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> idle = new(() => Engine("car-engine-idle", 38f, 0.35f));
    private static readonly Lazy<AudioClip> on = new(() => Engine("car-engine-on", 55f, 0.5f));
    private static readonly Lazy<AudioClip> skid = new(() => Noise("car-skid", 1f, 0.3f, 7));
    private static readonly Lazy<AudioClip> crash = new(() => Noise("car-crash", 0.5f, 0.9f, 11, decay: 6f));

    public static AudioClip EngineIdle => idle.Value;
    public static AudioClip EngineOn => on.Value;
    public static AudioClip Skid => skid.Value;
    public static AudioClip Crash => crash.Value;

    // A whole number of firing cycles in one second, so the loop has no seam.
    private static AudioClip Engine(string name, float firingHz, float level)
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = t * firingHz % 1f;
            // Phase runs from 0 to 1 in each cycle, so the pulse jumps to 0.8 and decays to about
            // -0.2.
            float pulse = MathF.Exp(-phase * 6f) - 0.2f;
            float hum = MathF.Sin(2f * MathF.PI * firingHz * 2f * t) * 0.3f;
            // Pulse plus hum stays within 1.1, so a level of 0.5 keeps samples below 0.55.
            s[i] = (pulse + hum) * level;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    private static AudioClip Noise(string name, float seconds, float level, int seed, float decay = 0f)
    {
        var rng = new Random(seed);
        var s = new float[(int)(Rate * seconds)];
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)(rng.NextDouble() * 2.0 - 1.0);
            // Moves 30% of the way to each new value, which dulls the hiss; a larger factor sounds
            // brighter.
            low += (n - low) * 0.3f;
            // Zero decay holds the level; the crash's 6 over half a second fades to e^-3, about
            // 0.05.
            float env = decay > 0f ? MathF.Exp(-decay * i / (float)Rate) : 1f;
            s[i] = low * level * env;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }
}
