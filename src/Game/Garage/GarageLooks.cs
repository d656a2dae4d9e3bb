using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Garage;

/// <summary>Dressing of a shown car, shared by the garage and the menu's showcase.</summary>
public static class GarageLooks
{
    public static string TirePath(int tire) => "tire/Tire" + tire.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts tyre <paramref name="tire"/> on every wheel: the wheel's first child goes, a new "tire/Tire&lt;n&gt;"
    /// comes in as its child, mirrored in x on the right side (local x &gt; 0). An unknown tyre changes nothing.
    /// </summary>
    public static bool ChangeTire(CarInfo? info, int tire)
    {
        if (!info.Exists()) return false;
        var template = Resources.Load(TirePath(tire));
        if (template == null)
        {
            Log.Warning($"No tyre model '{TirePath(tire)}'; the car keeps its tyres.");
            return false;
        }
        foreach (var wheel in info.wheels)
        {
            if (wheel == null || wheel.IsDestroyed) continue;
            // A tyre destroyed earlier in this frame is still listed until the frame ends.
            foreach (var child in wheel.Children)
            {
                if (child.IsDestroyed) continue;
                EngineObject.Destroy(child.GameObject);
                break;
            }
            var tyre = EngineObject.Instantiate(template, wheel);
            if (wheel.LocalPosition.X > 0f)
            {
                var s = tyre.Transform.LocalScale;
                tyre.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }
        return true;
    }

    /// <summary>Each emitter's start colour: at random the colour or its 0.35 darkening.</summary>
    public static void ChangeSmokeColor(IEnumerable<ParticleSystem?> emitters, Color c)
    {
        var start = Utils.RandomFrom2Color(c, Utils.DarkFromColor(c, 0.35f));
        foreach (var ps in emitters)
            if (ps.Exists()) ps.StartColor = start;
    }

    /// <summary>Puts the two emitters behind the rear wheels (list entries 2 and 3), 0.2 m toward world −z.</summary>
    public static void PlaceSmoke(CarInfo? info, IReadOnlyList<ParticleSystem?> emitters)
    {
        if (!info.Exists() || info.wheels.Length < 4) return;
        for (int i = 0; i < 2 && i < emitters.Count; i++)
        {
            var ps = emitters[i];
            var wheel = info.wheels[2 + i];
            if (!ps.Exists() || wheel == null) continue;
            ps.Transform.Position = wheel.Position - Vector3.UnitZ * 0.2f;
        }
    }

    /// <summary>Turns the rear wheels (entries 2 and 3) by <paramref name="degrees"/> about their own x axis.</summary>
    public static void SpinRearWheels(CarInfo? info, float degrees)
    {
        if (!info.Exists() || degrees == 0f) return;
        for (int i = 2; i < 4 && i < info.wheels.Length; i++)
            info.wheels[i]?.Rotate(Vector3.UnitX, degrees);
    }

    /// <summary>The stored paint of a car ("color-&lt;ID&gt;-r/g/b", else its first colour), alpha 1.</summary>
    public static Color StoredPaint(CarInfo info) => new(
        Platform.Storage.Prefs.GetFloat("color-" + info.ID + "-r", info.defaultColor.R),
        Platform.Storage.Prefs.GetFloat("color-" + info.ID + "-g", info.defaultColor.G),
        Platform.Storage.Prefs.GetFloat("color-" + info.ID + "-b", info.defaultColor.B), 1f);
}
