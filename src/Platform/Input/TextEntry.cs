using Veltrane.Platform.Core;

namespace Veltrane.Platform.Input;

public enum TextEntryStatus { Visible, Done, Canceled }

/// <summary>
/// A modal text field standing in for a phone's on-screen keyboard: typed characters go into
/// <see cref="Text"/>, Backspace deletes, Enter finishes, Escape cancels. While one is open the keys it uses
/// still reach the game, as they would on a phone's back key.
/// </summary>
public sealed class TextEntry
{
    public string Text { get; set; }
    public bool Masked { get; }
    public string Title { get; }
    public TextEntryStatus Status { get; internal set; } = TextEntryStatus.Visible;
    public bool Active => Status == TextEntryStatus.Visible;

    /// <summary>The longest text it takes.</summary>
    public int CharacterLimit { get; init; } = 64;

    internal TextEntry(string text, bool masked, string title)
    {
        Text = text;
        Masked = masked;
        Title = title;
    }

    /// <summary>What the field shows: the text, or one dot per character when masked.</summary>
    public string Shown => Masked ? new string('•', Text.Length) : Text;

    /// <summary>Opens a field on the current engine; an entry already open is cancelled.</summary>
    public static TextEntry Open(string text = "", bool masked = false, string title = "") =>
        TextEntryModule.Of(Engine.Current).Open(text, masked, title);

    public static TextEntry? Current => Engine.Current.GetModule<TextEntryModule>()?.Open_;

    public void Close() => Status = TextEntryStatus.Canceled;
}

/// <summary>Feeds typed text into the open text entry, right after input is read.</summary>
public sealed class TextEntryModule : EngineModule
{
    internal TextEntry? Open_;

    public override int Order => -999;

    internal TextEntry Open(string text, bool masked, string title)
    {
        if (Open_ is { Active: true } old) old.Status = TextEntryStatus.Canceled;
        return Open_ = new TextEntry(text, masked, title);
    }

    protected internal override void FrameStart()
    {
        var entry = Open_;
        if (entry is not { Active: true }) return;
        var input = InputState.Of(Engine);
        if (input.GetKeyDown(Key.Escape)) { entry.Status = TextEntryStatus.Canceled; return; }
        foreach (char c in input.InputString)
            if (!char.IsControl(c) && entry.Text.Length < entry.CharacterLimit) entry.Text += c;
        if (input.GetKeyDown(Key.Backspace) && entry.Text.Length > 0) entry.Text = entry.Text[..^1];
        if (input.GetKeyDown(Key.Enter)) entry.Status = TextEntryStatus.Done;
    }

    public static TextEntryModule Of(Engine engine) => engine.GetModule<TextEntryModule>() ?? engine.AddModule(new TextEntryModule());
}
