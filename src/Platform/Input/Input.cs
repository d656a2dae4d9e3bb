/*
 * Forwards each read to the InputState module of whichever engine is current at the moment of the
 * call. Nothing is stored here, so after a switch of engine the next read answers from the new
 * one. Key, mouse button and touch answers change only when InputState applies its queued events
 * at the start of a frame.
 */
using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Input;

/// <summary>The current engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => InputState.Of(Engine.Current);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool GamepadActive => S.GamepadActive;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseScrollDelta => S.MouseScrollDelta;
    public static int TouchCount => S.TouchCount;
    /// <summary>
    /// The index must be below TouchCount, which is 0 or 1 because InputState makes touches from
    /// the mouse alone; another index throws.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool TouchSupported => S.TouchSupported;
    /// <summary>
    /// Eased toward GetAxisRaw once a frame; a name missing from InputState.Bindings throws
    /// ArgumentException.
    /// </summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static Vector3 Acceleration => S.Acceleration;
    public static string InputString => S.InputString;
}
