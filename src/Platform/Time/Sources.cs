namespace Veltrane.Platform.Time;

/// <summary>Where the engine reads the date and time (UTC); tests set a fixed or manual one.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that moves only when told to.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>A seeded stream of random numbers. Gameplay and cosmetic randomness use separate streams.</summary>
public sealed class RandomSource(int seed)
{
    private Random random = new(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Integer in [min, max); max &lt;= min gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
