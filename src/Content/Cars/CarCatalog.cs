using Veltrane.Platform.Maths;

namespace Veltrane.Content.Cars;

/// <summary>One station of a lofted body: a cross-section at <see cref="Z"/> (metres, +z forward).</summary>
/// <param name="Bottom">Height of the sill above the ground.</param>
/// <param name="Top">Height of the belt line (bonnet, deck).</param>
/// <param name="HalfWidth">Half the body's width there.</param>
public readonly record struct BodyStation(float Z, float Bottom, float Top, float HalfWidth);

/// <summary>One station of the greenhouse: its base, its roof height and half widths at base and roof.</summary>
/// <param name="RoofToNext">Whether the roof strip from this station to the next is painted (else glass).</param>
public readonly record struct CabinStation(float Z, float Base, float Roof, float HalfBase, float HalfRoof, bool RoofToNext);

public enum CarExtra { None, HoodScoop, PickupBed, RearWing, RallyKit, OpenCockpit }

/// <summary>The shape of one car: body and greenhouse stations from front to back, axles and wheels.</summary>
public sealed record CarShape(
    BodyStation[] Body,
    CabinStation[] Cabin,
    float FrontAxle,
    float RearAxle,
    float WheelRadius,
    float WheelWidth,
    CarExtra[] Extras)
{
    public float Front => Body[0].Z;
    public float Rear => Body[^1].Z;
    public float Length => Front - Rear;

    /// <summary>Half width of the body at <paramref name="z"/>, between the stations.</summary>
    public float HalfWidthAt(float z) => Lerp(z, s => s.HalfWidth);

    public float BottomAt(float z) => Lerp(z, s => s.Bottom);

    public float TopAt(float z) => Lerp(z, s => s.Top);

    public float MaxHalfWidth => Body.Max(s => s.HalfWidth);

    public float RoofHeight => Cabin.Length == 0 ? Body.Max(s => s.Top) : Cabin.Max(c => c.Roof);

    /// <summary>Local x of the wheel centres: the tyre's outer face stands a little proud of the body side.</summary>
    public float WheelTrack(float axleZ) => HalfWidthAt(axleZ) - WheelWidth * 0.5f + 0.05f;

    private float Lerp(float z, Func<BodyStation, float> f)
    {
        if (z >= Body[0].Z) return f(Body[0]);
        for (int i = 1; i < Body.Length; i++)
            if (z >= Body[i].Z)
            {
                float t = (Body[i - 1].Z - z) / (Body[i - 1].Z - Body[i].Z);
                return f(Body[i - 1]) + (f(Body[i]) - f(Body[i - 1])) * t;
            }
        return f(Body[^1]);
    }
}

/// <summary>
/// A car of the game: what the garage shows and sells (the values a car's info record carries) and how it
/// is built. <see cref="Number"/> N is the car's place in the garage and its resources "car/Car&lt;N&gt;"
/// and "carModel/Car&lt;N&gt;".
/// </summary>
public sealed record CarDefinition(
    int Number,
    string ID,
    string Name,
    float Acc100,
    float Speed100,
    float Hand100,
    Color defaultColor,
    int StarToUnlock,
    bool TimeToUnlock,
    int TimeToUnlockDay,
    float MassKg,
    float TopSpeedKmh,
    CarShape Shape)
{
    /// <summary>Free from the start: no coin price and no time lock.</summary>
    public bool IsFree => StarToUnlock == 0 && !TimeToUnlock;
}

/// <summary>The eight cars, in garage order.</summary>
public static class CarCatalog
{
    public static readonly CarDefinition[] Cars =
    [
        new(1, "hatchback", "Pica", 55, 45, 70, new Color(0f, 0.21568628f, 0.42352942f, 1f), 0, false, 1, 1120f, 190f, new CarShape(
            [new(1.95f, 0.34f, 0.62f, 0.76f), new(1.78f, 0.29f, 0.76f, 0.83f), new(1.0f, 0.29f, 0.86f, 0.85f), new(0.45f, 0.29f, 0.9f, 0.86f),
             new(-1.3f, 0.29f, 0.92f, 0.86f), new(-1.85f, 0.31f, 0.92f, 0.84f), new(-1.95f, 0.38f, 0.88f, 0.79f)],
            [new(0.5f, 0.9f, 0.9f, 0.8f, 0.8f, false), new(-0.15f, 0.9f, 1.44f, 0.79f, 0.67f, true), new(-1.62f, 0.92f, 1.42f, 0.8f, 0.67f, false),
             new(-1.86f, 0.92f, 0.92f, 0.8f, 0.7f, false)],
            1.28f, -1.28f, 0.3f, 0.2f, [])),
        new(2, "coupe", "Sabre", 62, 66, 64, new Color(0.78f, 0.08f, 0.08f, 1f), 8000, false, 1, 1300f, 225f, new CarShape(
            [new(2.2f, 0.32f, 0.64f, 0.78f), new(1.98f, 0.27f, 0.78f, 0.87f), new(0.45f, 0.27f, 0.85f, 0.9f), new(-1.4f, 0.27f, 0.9f, 0.9f),
             new(-2.12f, 0.3f, 0.9f, 0.86f), new(-2.2f, 0.4f, 0.86f, 0.8f)],
            [new(0.42f, 0.85f, 0.85f, 0.82f, 0.82f, false), new(-0.3f, 0.86f, 1.33f, 0.8f, 0.66f, true), new(-1.05f, 0.88f, 1.32f, 0.8f, 0.66f, false),
             new(-1.72f, 0.9f, 0.9f, 0.82f, 0.72f, false)],
            1.38f, -1.36f, 0.32f, 0.22f, [])),
        new(3, "muscle", "Brawler", 80, 74, 48, new Color(0.95f, 0.62f, 0.05f, 1f), 0, true, 1, 1550f, 240f, new CarShape(
            [new(2.35f, 0.33f, 0.72f, 0.86f), new(2.2f, 0.28f, 0.86f, 0.92f), new(0.6f, 0.28f, 0.9f, 0.93f), new(-1.6f, 0.28f, 0.92f, 0.94f),
             new(-2.25f, 0.3f, 0.92f, 0.9f), new(-2.35f, 0.37f, 0.88f, 0.86f)],
            [new(0.45f, 0.9f, 0.9f, 0.85f, 0.85f, false), new(-0.25f, 0.9f, 1.32f, 0.84f, 0.7f, true), new(-1.0f, 0.91f, 1.32f, 0.85f, 0.7f, false),
             new(-1.6f, 0.92f, 0.92f, 0.86f, 0.76f, false)],
            1.5f, -1.42f, 0.34f, 0.26f, [CarExtra.HoodScoop])),
        new(4, "pickup", "Mule", 50, 40, 45, new Color(0.18f, 0.42f, 0.2f, 1f), 15000, false, 1, 1600f, 180f, new CarShape(
            [new(2.5f, 0.48f, 0.95f, 0.88f), new(2.36f, 0.44f, 1.08f, 0.95f), new(1.2f, 0.44f, 1.12f, 0.96f), new(-2.38f, 0.44f, 1.12f, 0.96f),
             new(-2.5f, 0.52f, 1.1f, 0.92f)],
            [new(1.02f, 1.12f, 1.12f, 0.9f, 0.9f, false), new(0.5f, 1.12f, 1.78f, 0.9f, 0.8f, true), new(-0.42f, 1.12f, 1.78f, 0.9f, 0.8f, false),
             new(-0.48f, 1.12f, 1.12f, 0.9f, 0.82f, false)],
            1.6f, -1.55f, 0.38f, 0.26f, [CarExtra.PickupBed])),
        new(5, "sports", "Vespera", 90, 92, 82, new Color(0.98f, 0.85f, 0.05f, 1f), 0, true, 6, 1250f, 260f, new CarShape(
            [new(2.2f, 0.23f, 0.5f, 0.84f), new(1.9f, 0.2f, 0.66f, 0.95f), new(0.4f, 0.2f, 0.76f, 0.97f), new(-1.5f, 0.2f, 0.84f, 0.98f),
             new(-2.12f, 0.22f, 0.84f, 0.93f), new(-2.2f, 0.3f, 0.8f, 0.88f)],
            [new(0.55f, 0.75f, 0.75f, 0.82f, 0.82f, false), new(-0.35f, 0.78f, 1.16f, 0.8f, 0.6f, true), new(-0.9f, 0.8f, 1.16f, 0.8f, 0.6f, false),
             new(-1.72f, 0.82f, 0.82f, 0.84f, 0.7f, false)],
            1.4f, -1.38f, 0.33f, 0.26f, [CarExtra.RearWing])),
        new(6, "sedan", "Concord", 52, 58, 60, new Color(0.82f, 0.84f, 0.86f, 1f), 0, false, 1, 1420f, 205f, new CarShape(
            [new(2.3f, 0.31f, 0.66f, 0.82f), new(2.1f, 0.28f, 0.82f, 0.9f), new(0.7f, 0.28f, 0.9f, 0.9f), new(-1.6f, 0.28f, 0.94f, 0.9f),
             new(-2.24f, 0.3f, 0.94f, 0.86f), new(-2.3f, 0.38f, 0.9f, 0.82f)],
            [new(0.65f, 0.9f, 0.9f, 0.84f, 0.84f, false), new(-0.05f, 0.9f, 1.44f, 0.84f, 0.7f, true), new(-1.1f, 0.92f, 1.44f, 0.85f, 0.7f, false),
             new(-1.58f, 0.94f, 0.94f, 0.86f, 0.76f, false)],
            1.45f, -1.4f, 0.32f, 0.22f, [])),
        new(7, "rally", "Gravel", 78, 70, 90, new Color(0.1f, 0.35f, 0.85f, 1f), 30000, false, 1, 1230f, 215f, new CarShape(
            [new(2.02f, 0.4f, 0.68f, 0.78f), new(1.84f, 0.35f, 0.82f, 0.86f), new(1.0f, 0.35f, 0.92f, 0.88f), new(0.45f, 0.35f, 0.96f, 0.89f),
             new(-1.4f, 0.35f, 0.98f, 0.89f), new(-1.92f, 0.37f, 0.98f, 0.87f), new(-2.02f, 0.44f, 0.94f, 0.82f)],
            [new(0.5f, 0.96f, 0.96f, 0.83f, 0.83f, false), new(-0.15f, 0.96f, 1.5f, 0.82f, 0.69f, true), new(-1.66f, 0.98f, 1.48f, 0.83f, 0.69f, false),
             new(-1.93f, 0.98f, 0.98f, 0.83f, 0.73f, false)],
            1.32f, -1.3f, 0.33f, 0.24f, [CarExtra.RallyKit])),
        new(8, "roadster", "Zephyr", 72, 80, 86, new Color(0.05f, 0.55f, 0.58f, 1f), 0, true, 12, 1100f, 235f, new CarShape(
            [new(1.95f, 0.27f, 0.56f, 0.78f), new(1.7f, 0.24f, 0.7f, 0.85f), new(0.3f, 0.24f, 0.8f, 0.86f), new(-1.75f, 0.24f, 0.84f, 0.86f),
             new(-1.95f, 0.3f, 0.8f, 0.8f)],
            [new(0.3f, 0.8f, 0.8f, 0.8f, 0.8f, false), new(-0.05f, 0.8f, 1.12f, 0.78f, 0.74f, false)],
            1.28f, -1.22f, 0.31f, 0.22f, [CarExtra.OpenCockpit])),
    ];

    public static int Count => Cars.Length;

    /// <summary>Car number <paramref name="number"/> (from 1).</summary>
    public static CarDefinition Get(int number) =>
        number >= 1 && number <= Cars.Length ? Cars[number - 1]
        : throw new ArgumentOutOfRangeException(nameof(number), number, $"Cars are numbered 1 to {Cars.Length}.");

    public static string CarPath(int number) => "car/Car" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ModelPath(int number) => "carModel/Car" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Wheel names in the order of a car's wheel list: front left, front right, rear left, rear right.</summary>
    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];
}
