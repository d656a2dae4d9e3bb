using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The game's named axes and buttons: for the car arrows and WASD, the gamepad's left stick, Space and Escape;
/// for the helicopter W/S or Up/Down forward, A/D or Left/Right turn, Space climb, Left Shift or C descend,
/// Q/E strafe, F or Enter the second action, and on the gamepad the left stick climb and strafe, the right
/// stick forward and turn, A the second action.
/// </summary>
public static class GameBindings
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", Brake = "Brake", Cancel = "Cancel";
    public const string CopterClimb = "CopterClimb", CopterStrafe = "CopterStrafe", CopterForward = "CopterForward",
        CopterTurn = "CopterTurn", SecondAction = "SecondAction";

    public static readonly InputBindings Default = new(
        [
            new AxisBinding(Horizontal, [Key.Right, Key.D], [Key.Left, Key.A], StickAxis.X),
            new AxisBinding(Vertical, [Key.Up, Key.W], [Key.Down, Key.S], StickAxis.Y),
            new AxisBinding(CopterClimb, [Key.Space], [Key.LeftShift, Key.C], StickAxis.Y),
            new AxisBinding(CopterStrafe, [Key.E], [Key.Q], StickAxis.X),
            new AxisBinding(CopterForward, [Key.W, Key.Up], [Key.S, Key.Down], StickAxis.RightY),
            new AxisBinding(CopterTurn, [Key.D, Key.Right], [Key.A, Key.Left], StickAxis.RightX),
        ],
        [
            new ButtonBinding(Brake, [Key.Space], GamepadButton: 0),
            new ButtonBinding(Cancel, [Key.Escape], GamepadButton: 1),
            new ButtonBinding(SecondAction, [Key.F, Key.Enter], GamepadButton: 0),
        ]);

    /// <summary>Gives the engine's input the game's bindings, unless it has some already.</summary>
    public static void Install(Engine engine)
    {
        var input = InputState.Of(engine);
        if (input.Bindings.IsEmpty) input.Bindings = Default;
    }
}
