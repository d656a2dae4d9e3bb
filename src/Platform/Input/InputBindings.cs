namespace Veltrane.Platform.Input;

/// <summary>Which gamepad stick axis (left stick X, Y; right stick RightX, RightY) stands in for a named axis
/// when no key of it is held.</summary>
public enum StickAxis { None, X, Y, RightX, RightY }

/// <summary>A named axis: +1 while a <see cref="Positive"/> key is held, −1 for a <see cref="Negative"/> one (0 for
/// both), else the gamepad stick axis beyond its dead zone.</summary>
public sealed record AxisBinding(string Name, Key[] Positive, Key[] Negative, StickAxis Stick = StickAxis.None);

/// <summary>A named button: any of its keys, or gamepad button <see cref="GamepadButton"/> (a bit of
/// <see cref="InputState.GamepadButtons"/>; −1 for none).</summary>
public sealed record ButtonBinding(string Name, Key[] Keys, int GamepadButton = -1);

/// <summary>The named axes and buttons the game reads; it hands them to <see cref="InputState.Bindings"/>.</summary>
public sealed class InputBindings
{
    public static readonly InputBindings None = new([], []);

    private readonly Dictionary<string, AxisBinding> axes;
    private readonly Dictionary<string, ButtonBinding> buttons;

    public InputBindings(IEnumerable<AxisBinding> axes, IEnumerable<ButtonBinding> buttons)
    {
        Axes = axes.ToArray();
        Buttons = buttons.ToArray();
        this.axes = Axes.ToDictionary(a => a.Name, StringComparer.Ordinal);
        this.buttons = Buttons.ToDictionary(b => b.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<AxisBinding> Axes { get; }
    public IReadOnlyList<ButtonBinding> Buttons { get; }

    public bool IsEmpty => Axes.Count == 0 && Buttons.Count == 0;

    public AxisBinding Axis(string name) => axes.TryGetValue(name, out var a) ? a
        : throw new ArgumentException($"No input axis named '{name}' (known: {Known(axes.Keys)}).", nameof(name));

    public ButtonBinding Button(string name) => buttons.TryGetValue(name, out var b) ? b
        : throw new ArgumentException($"No input button named '{name}' (known: {Known(buttons.Keys)}).", nameof(name));

    private static string Known(IEnumerable<string> names) => names.Any() ? string.Join(", ", names) : "none bound";
}
