using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Input;

/// <summary>
/// What the player's devices did, frame by frame. A backend or the input script feeds raw events at any time;
/// they take effect at the start of the next frame, so "down this frame" is seen by every reader of that frame.
/// The mouse stands in for finger 0. Positions that come in are window pixels with the origin top-left;
/// positions read out use the origin bottom-left with y up, as touch code expects.
/// </summary>
public sealed class InputState : EngineModule
{
    private enum Kind { KeyDown, KeyUp, MouseDown, MouseUp, MouseMove, Wheel, Char }
    private readonly record struct RawEvent(Kind Kind, int Code, Vector2 Position, float Value);

    private List<RawEvent> queued = new(), applying = new();
    private readonly object gate = new();
    private readonly HashSet<Key> held = new(), downThisFrame = new(), upThisFrame = new();
    private readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private readonly List<char> typed = new();
    private Vector2 mouseTopLeft, lastTouchPosition;
    private readonly List<Touch> touches = new(1);
    private float wheel;
    private bool fingerDown;

    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);

    public override int Order => -1000;

    /// <summary>Window size in pixels; the host keeps it current (needed to flip y).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Gamepad left stick, each axis -1..1 (y up); the backend keeps it current.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>Gamepad right stick, each axis -1..1 (y up); the backend keeps it current.</summary>
    public Vector2 GamepadRightStick { get; set; }

    /// <summary>Gamepad buttons held, one bit each (bit 0 = A, bit 1 = B, bit 2 = start, bit 3 = X, bit 4 = Y).</summary>
    public int GamepadButtons { get; set; }
    private int gamepadPrev, gamepadNow;

    /// <summary>Device tilt in g; always zero on the desktop unless a test sets it.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>True when touches come from a real touch screen; the desktop mouse is not one.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Text typed during this frame, in order.</summary>
    public string InputString { get; private set; } = "";

    // ---- feeding (any thread) ----

    public void PressKey(Key key) => Enqueue(new RawEvent(Kind.KeyDown, (int)key, default, 0));
    public void ReleaseKey(Key key) => Enqueue(new RawEvent(Kind.KeyUp, (int)key, default, 0));
    public void PressMouse(int button, Vector2 topLeftPixels) => Enqueue(new RawEvent(Kind.MouseDown, button, topLeftPixels, 0));
    public void ReleaseMouse(int button, Vector2 topLeftPixels) => Enqueue(new RawEvent(Kind.MouseUp, button, topLeftPixels, 0));
    public void MoveMouse(Vector2 topLeftPixels) => Enqueue(new RawEvent(Kind.MouseMove, 0, topLeftPixels, 0));
    public void ScrollWheel(float delta) => Enqueue(new RawEvent(Kind.Wheel, 0, default, delta));
    public void TypeChar(char c) => Enqueue(new RawEvent(Kind.Char, c, default, 0));

    private void Enqueue(RawEvent e)
    {
        lock (gate) queued.Add(e);
    }

    // ---- frame ----

    protected internal override void FrameStart()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        typed.Clear();
        wheel = 0;
        bool fingerEndedNow = false, fingerBeganNow = false;

        // Swap the lists so feeding threads never wait on this frame's work.
        lock (gate) (queued, applying) = (applying, queued);
        foreach (var e in applying)
        {
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    if (held.Add((Key)e.Code)) downThisFrame.Add((Key)e.Code);
                    break;
                case Kind.KeyUp:
                    if (held.Remove((Key)e.Code)) upThisFrame.Add((Key)e.Code);
                    break;
                case Kind.MouseDown when (uint)e.Code < 3:
                    mouseTopLeft = e.Position;
                    if (!mouseHeld[e.Code]) { mouseHeld[e.Code] = true; mouseDown[e.Code] = true; }
                    if (e.Code == 0) { fingerDown = true; fingerBeganNow = true; }
                    break;
                case Kind.MouseUp when (uint)e.Code < 3:
                    mouseTopLeft = e.Position;
                    if (mouseHeld[e.Code]) { mouseHeld[e.Code] = false; mouseUp[e.Code] = true; }
                    if (e.Code == 0 && fingerDown) { fingerDown = false; fingerEndedNow = true; }
                    break;
                case Kind.MouseMove:
                    mouseTopLeft = e.Position;
                    break;
                case Kind.Wheel:
                    wheel += e.Value;
                    break;
                case Kind.Char:
                    typed.Add((char)e.Code);
                    break;
            }
        }
        applying.Clear();
        InputString = typed.Count == 0 ? "" : new string(typed.ToArray());
        gamepadPrev = gamepadNow;
        gamepadNow = GamepadButtons;

        // Finger 0 from the left button. A press and release inside one frame still shows as Began, then
        // Ended in the next frame, so that every control sees the press end.
        touches.Clear();
        var pos = MousePosition;
        if (pendingEnd && !fingerBeganNow)
            touches.Add(new Touch(0, pos, pos - lastTouchPosition, TouchPhase.Ended));
        else if (fingerBeganNow)
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        else if (fingerEndedNow)
            touches.Add(new Touch(0, pos, pos - lastTouchPosition, TouchPhase.Ended));
        else if (fingerDown)
        {
            var delta = pos - lastTouchPosition;
            touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        pendingEnd = fingerBeganNow && !fingerDown;
        lastTouchPosition = pos;

        float dt = Engine.Clock.UnscaledDeltaTime;
        var axes = bindings.Axes;
        for (int i = 0; i < axes.Count; i++) UpdateSmoothed(axes[i].Name, dt);
    }

    private bool pendingEnd;

    // ---- reading ----

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);
    public bool GetKeyUp(Key key) => upThisFrame.Contains(key);
    public bool AnyKey => held.Count > 0 || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
    public bool AnyKeyDown => downThisFrame.Count > 0 || mouseDown[0] || mouseDown[1] || mouseDown[2];

    /// <summary>The gamepad's stick is out of its dead zone or one of its buttons is held.</summary>
    public bool GamepadActive => DeadZone(GamepadStick.X) != 0f || DeadZone(GamepadStick.Y) != 0f || gamepadNow != 0;

    public bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    /// <summary>Mouse in pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition => new(mouseTopLeft.X, ScreenSize.Y - mouseTopLeft.Y);

    /// <summary>Mouse in window pixels, origin top-left (what immediate-mode GUI rectangles use).</summary>
    public Vector2 MousePositionTopLeft => mouseTopLeft;

    public float MouseScrollDelta => wheel;

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    // ---- named axes and buttons ----

    /// <summary>The named axes and buttons; none until the game gives its own. Changing them restarts the easing.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? throw new ArgumentNullException(nameof(value), "Give InputBindings.None for no bindings.");
            smoothed.Clear();
        }
    }
    private InputBindings bindings = InputBindings.None;

    /// <summary>-1, 0 or +1 from the axis's keys, or its gamepad stick axis beyond the dead zone.</summary>
    public float GetAxisRaw(string name)
    {
        var axis = bindings.Axis(name);
        float k = (AnyHeld(axis.Positive) ? 1 : 0) - (AnyHeld(axis.Negative) ? 1 : 0);
        if (k != 0) return k;
        return axis.Stick switch
        {
            StickAxis.X => DeadZone(GamepadStick.X),
            StickAxis.Y => DeadZone(GamepadStick.Y),
            StickAxis.RightX => DeadZone(GamepadRightStick.X),
            StickAxis.RightY => DeadZone(GamepadRightStick.Y),
            _ => 0f,
        };
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var key in keys) if (held.Contains(key)) return true;
        return false;
    }

    /// <summary>The raw axis eased in and out at 3 units a second, snapping through zero on reversal.</summary>
    public float GetAxis(string name)
    {
        if (!smoothed.TryGetValue(name, out var v)) GetAxisRaw(name);
        return v;
    }

    private void UpdateSmoothed(string name, float dt)
    {
        float target = GetAxisRaw(name);
        smoothed.TryGetValue(name, out var v);
        const float rate = 3f;
        if (target != 0 && MathF.Sign(target) != MathF.Sign(v) && v != 0) v = 0;
        v = target > v ? MathF.Min(target, v + rate * dt) : MathF.Max(target, v - rate * dt);
        smoothed[name] = v;
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.2f ? 0f : Math.Clamp(v, -1f, 1f);

    public bool GetButton(string name)
    {
        var b = bindings.Button(name);
        foreach (var key in b.Keys) if (GetKey(key)) return true;
        return b.GamepadButton >= 0 && (gamepadNow & (1 << b.GamepadButton)) != 0;
    }

    public bool GetButtonDown(string name)
    {
        var b = bindings.Button(name);
        foreach (var key in b.Keys) if (GetKeyDown(key)) return true;
        return b.GamepadButton >= 0 && ((gamepadNow & ~gamepadPrev) & (1 << b.GamepadButton)) != 0;
    }

    public bool GetButtonUp(string name)
    {
        var b = bindings.Button(name);
        foreach (var key in b.Keys) if (GetKeyUp(key)) return true;
        return b.GamepadButton >= 0 && ((gamepadPrev & ~gamepadNow) & (1 << b.GamepadButton)) != 0;
    }

    /// <summary>Releases everything held (focus lost, a test's reset).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) ReleaseKey(k);
        for (int b = 0; b < 3; b++) if (mouseHeld[b]) ReleaseMouse(b, mouseTopLeft);
    }

    /// <summary>The input of an engine, made on first use.</summary>
    public static InputState Of(Engine engine) => engine.GetModule<InputState>() ?? engine.AddModule(new InputState());
}
