using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>The kit's customisation calls: smoke colour and tyre models.</summary>
public static class CarCustomisation
{
    /// <summary>Resource path prefix of the tyre models: "tire/Tire" + number.</summary>
    public const string TirePath = "tire/Tire";

    /// <summary>Sets the start colour of particle system <paramref name="index"/> on every wheel that shows particles.</summary>
    public static void SetSmokeColor(CarController controller, int index, Color colour)
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var wheel in WheelsOf(controller))
        {
            if (!wheel.showParticle || (uint)index >= (uint)wheel.Particles.Count) continue;
            var ps = wheel.Particles[index];
            if (ps.Exists()) ps.StartColor = colour;
        }
    }

    /// <summary>
    /// Puts tyre model <paramref name="tire"/> on every wheel model: the old tyre (the model's first child) goes,
    /// the resource "tire/Tire&lt;n&gt;" comes in as a child, mirrored on the right side. Returns false when that
    /// resource does not exist (nothing changes then).
    /// </summary>
    public static bool ChangeWheelsFromRes(CarController controller, int tire)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var template = Resources.Load(TirePath + tire.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template == null)
        {
            Log.Warning($"No tyre model '{TirePath}{tire}' for car '{controller.Name}'.");
            return false;
        }
        foreach (var wheel in WheelsOf(controller))
        {
            var model = wheel.Model;
            if (model == null) continue;
            // A tyre destroyed earlier in this frame is still listed until the frame ends.
            foreach (var child in model.Children)
            {
                if (child.IsDestroyed) continue;
                EngineObject.Destroy(child.GameObject);
                break;
            }
            var tyre = EngineObject.Instantiate(template, model);
            if (model.LocalPosition.X > 0f)
            {
                var s = tyre.Transform.LocalScale;
                tyre.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }
        return true;
    }

    private static IReadOnlyList<CarWheel> WheelsOf(CarController controller)
    {
        if (controller.Wheels.Count == 0) controller.FindWheels();
        return controller.Wheels;
    }
}
