using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>The game's named axes and buttons: arrows and WASD, the gamepad's left stick, Space and Escape.</summary>
public static class GameBindings
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", Brake = "Brake", Cancel = "Cancel";

    public static readonly InputBindings Default = new(
        [
            new AxisBinding(Horizontal, [Key.Right, Key.D], [Key.Left, Key.A], StickAxis.X),
            new AxisBinding(Vertical, [Key.Up, Key.W], [Key.Down, Key.S], StickAxis.Y),
        ],
        [
            new ButtonBinding(Brake, [Key.Space], GamepadButton: 0),
            new ButtonBinding(Cancel, [Key.Escape], GamepadButton: 1),
        ]);

    /// <summary>Gives the engine's input the game's bindings, unless it has some already.</summary>
    public static void Install(Engine engine)
    {
        var input = InputState.Of(engine);
        if (input.Bindings.IsEmpty) input.Bindings = Default;
    }
}
