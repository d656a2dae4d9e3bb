/*
 * Polls Raylib once per engine frame and passes the result to the engine's InputState. Keys and
 * mouse buttons are compared with the state remembered from earlier frames, so only changes go out
 * as presses and releases, while the pointer position, screen size and gamepad state are written
 * afresh every frame. Focus and minimise changes are handled last, and losing focus releases all
 * input and clears the remembered state so that both sides agree again.
 */
using System.Numerics;
using Raylib_cs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using RKey = Raylib_cs.KeyboardKey;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad into the engine's input at the start of each frame,
/// and turns focus and minimising into the engine's focus and pause notifications. Needs an open window.
/// </summary>
public sealed class RaylibInput : EngineModule
{
    /// <summary>
    /// A key's index here is also its index in wasDown, so the table must keep its order and length
    /// once built.
    /// </summary>
    private static readonly (RKey raylib, Key key)[] keys = BuildKeyTable();
    private readonly bool[] wasDown = new bool[keys.Length];
    /// <summary>
    /// Indexed by the button numbers sent to the engine: 0 left, 1 right, 2 middle.
    /// </summary>
    private readonly bool[] mouseWas = new bool[3];
    /// <summary>
    /// Assumes a focused, visible window at the start; one that opens otherwise is reported as a
    /// change on the first frame.
    /// </summary>
    private bool focused = true, minimised;

    public RaylibInput()
    {
        // Escape is the game's back key, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(RKey.Null);
    }

    // Before the script player and the input state.
    public override int Order => -1002;

    private static (RKey, Key)[] BuildKeyTable()
    {
        var list = new List<(RKey, Key)>();
        // The three loops map by offset, so each run must be contiguous and in the same order in
        // both enums: Key.D is 3 past Key.A and pairs with RKey.A + 3.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((RKey.A + (k - Key.A), k));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((RKey.Zero + (k - Key.Digit0), k));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((RKey.F1 + (k - Key.F1), k));
        list.AddRange([
            (RKey.Space, Key.Space), (RKey.Enter, Key.Enter), (RKey.KpEnter, Key.Enter), (RKey.Escape, Key.Escape),
            (RKey.Backspace, Key.Backspace), (RKey.Tab, Key.Tab), (RKey.Delete, Key.Delete), (RKey.Insert, Key.Insert),
            (RKey.Home, Key.Home), (RKey.End, Key.End), (RKey.PageUp, Key.PageUp), (RKey.PageDown, Key.PageDown),
            (RKey.Up, Key.Up), (RKey.Down, Key.Down), (RKey.Left, Key.Left), (RKey.Right, Key.Right),
            (RKey.LeftShift, Key.LeftShift), (RKey.RightShift, Key.RightShift), (RKey.LeftControl, Key.LeftControl),
            (RKey.RightControl, Key.RightControl), (RKey.LeftAlt, Key.LeftAlt), (RKey.RightAlt, Key.RightAlt),
            (RKey.Minus, Key.Minus), (RKey.Equal, Key.Equals), (RKey.Comma, Key.Comma), (RKey.Period, Key.Period),
            (RKey.Slash, Key.Slash),
        ]);
        return list.ToArray();
    }

    protected override void FrameStart()
    {
        var input = InputState.Of(Engine);
        input.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

        for (int i = 0; i < keys.Length; i++)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(keys[i].raylib);
            // Without this a held key would be pressed again every frame.
            if (down == wasDown[i]) continue;
            // Two physical keys can share one game key (both Enters): only the last change counts.
            if (down) input.PressKey(keys[i].key); else input.ReleaseKey(keys[i].key);
            wasDown[i] = down;
        }
        if (Raylib_cs.Raylib.IsKeyPressed(RKey.F11)) Raylib_cs.Raylib.ToggleFullscreen();

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        // The move goes out before any button event, which then carries the same position.
        input.MoveMouse(mouse);
        for (int b = 0; b < 3; b++)
        {
            var button = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(button);
            bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(button);
            bool released = Raylib_cs.Raylib.IsMouseButtonReleased(button);
            // A click shorter than a frame shows as pressed and released with down false: still a press.
            if (pressed && !mouseWas[b]) { input.PressMouse(b, mouse); mouseWas[b] = true; }
            // Tests mouseWas after the press above may have set it, so a press with down already
            // false is released in the same frame. Each release therefore follows a reported
            // press.
            if ((released || !down) && mouseWas[b]) { input.ReleaseMouse(b, mouse); mouseWas[b] = false; }
        }
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ScrollWheel(wheel);
        // Raylib queues typed characters and returns 0 once the queue is empty, so this delivers
        // all of a frame's typing in order. Code points above 65535 do not fit one char and are
        // dropped.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.TypeChar((char)c);

        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports a stick pushed up as negative Y; the sign is turned so that up is
            // positive.
            input.GamepadStick = new Vector2(
                Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.GamepadRightStick = new Vector2(
                Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX),
                -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Rebuilt from zero each frame, so a released button loses its bit. RightFaceDown and
            // RightFaceUp held together give 1 + 16 = 17.
            int buttons = 0;
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) buttons |= 1;
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) buttons |= 2;
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) buttons |= 4;
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft)) buttons |= 8;
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp)) buttons |= 16;
            input.GamepadButtons = buttons;
        }
        else
        {
            // Without this reset, a pad unplugged with its stick pushed would leave the last
            // values in force.
            input.GamepadStick = Vector2.Zero;
            input.GamepadRightStick = Vector2.Zero;
            input.GamepadButtons = 0;
        }

        // Comes after all the reading above, so a focus loss also releases what was pressed
        // earlier in this same frame.
        bool nowFocused = Raylib_cs.Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                // Runs before the focus notification, so its receivers find the input already
                // released. The two arrays must be cleared with it, or a later key-up would be
                // sent as a second release.
                input.ReleaseAll();
                Array.Clear(wasDown);
                Array.Clear(mouseWas);
            }
            Engine.SetApplicationFocus(focused);
        }
        bool nowMinimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Engine.SetApplicationPaused(minimised);
        }
    }
}
