using Veltrane.Platform.Input;

namespace Veltrane.TestKit;

/// <summary>The driving axes and buttons of a desktop game, for engine tests and the bench.</summary>
public static class DriveBindings
{
    public static readonly InputBindings Default = new(
        [
            new AxisBinding("Horizontal", [Key.Right, Key.D], [Key.Left, Key.A], StickAxis.X),
            new AxisBinding("Vertical", [Key.Up, Key.W], [Key.Down, Key.S], StickAxis.Y),
        ],
        [
            new ButtonBinding("Brake", [Key.Space], GamepadButton: 0),
            new ButtonBinding("Cancel", [Key.Escape], GamepadButton: 1),
        ]);
}
