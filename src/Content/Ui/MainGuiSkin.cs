/*
 * Assembles a GUI skin in one pass: the built-in label, button and box styles are restyled first,
 * then the named custom styles are added and the finished skin is returned. Pictured states come
 * from a small helper that pairs a background from the UI picture store with a text colour;
 * text-only styles set just the colour. The list of style names is kept by hand beside the
 * builder, and nothing here checks that the two agree.
 */
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Ui;

/// <summary>
/// The game's immediate-mode skin "MainGui": the HUD labels and buttons, the mission-text labels and the
/// credits. Screens set the font sizes themselves (scaled to the screen), so sizes here are only defaults.
/// A fresh skin is built per call: screens edit its styles at run time.
/// </summary>
public static class MainGuiSkin
{
    /// <summary>
    /// Same text as the name given to the skin in Build, but written out separately there, so a
    /// rename has to change both.
    /// </summary>
    public const string ResourcePath = "MainGui";

    /// <summary>The custom style names this skin carries.</summary>
    public static readonly string[] StyleNames =
    [
        "GameLabelSpeed", "GameLabelDist", "MissionsBT", "GameLabelMission", "PauseBT", "GarageBT",
        "GameLabelTopLeft", "GameLabelLimit", "GameLabelLeft", "GameLabelLeft2", "CreditTitre", "CreditText",
    ];

    /// <summary>
    /// Slightly below full white, so states that use Color.White read as a small highlight against
    /// it.
    /// </summary>
    private static readonly Color Text = new(0.97f, 0.97f, 0.97f, 1f);
    private static readonly Color Amber = new(1f, 0.72f, 0.15f, 1f);

    /// <summary>
    /// A style added, renamed or removed here needs the same change in StyleNames, which currently
    /// matches the AddStyle calls name for name.
    /// </summary>
    public static GuiSkin Build()
    {
        var skin = new GuiSkin("MainGui");
        // Only the colour is changed on the label's existing state, whereas the button and box
        // states below are replaced whole, background included.
        skin.Label.Normal.TextColor = Text;
        skin.Button.Normal = State("Button", Text);
        skin.Button.Hover = State("ButtonHover", Color.White);
        skin.Button.Active = State("ButtonActive", Color.White);
        skin.Button.FontSize = 18;
        skin.Button.Border = new RectOffset(14, 14, 14, 14);
        skin.Box.Normal = State("DialogPanel", Text);
        skin.Box.Border = new RectOffset(28, 28, 28, 28);
        skin.Box.Padding = new RectOffset(16, 16, 16, 16);

        // HUD: speed in the plate (right of its dial icon), distance under it.
        skin.AddStyle(new GuiStyle("GameLabelSpeed")
        {
            FontSize = 16, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleLeft,
            Normal = { TextColor = Text },
        });
        // The nested braces after Normal assign into the state object the style already has; they
        // do not create one, so its other settings stay as they were.
        skin.AddStyle(new GuiStyle("GameLabelDist")
        {
            FontSize = 13, Alignment = TextAnchor.MiddleLeft, Normal = { TextColor = new Color(0.85f, 0.9f, 1f, 1f) },
        });
        // Hover reuses the normal picture and only lifts the text from 0.97 to 1; the picture
        // changes on press.
        skin.AddStyle(new GuiStyle("MissionsBT")
        {
            FontSize = 18, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, WordWrap = true,
            Border = new RectOffset(24, 24, 24, 24), Padding = new RectOffset(6, 6, 4, 4),
            Normal = State("MissionBT", Text), Hover = State("MissionBT", Color.White), Active = State("MissionBTActive", Color.White),
        });
        skin.AddStyle(new GuiStyle("GameLabelMission")
        {
            FontSize = 10, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White },
        });
        // Hover repeats the normal state exactly, so only a press changes the look.
        skin.AddStyle(new GuiStyle("PauseBT")
        {
            Normal = State("PauseBT", Text), Hover = State("PauseBT", Text), Active = State("PauseBTActive", Text),
        });
        skin.AddStyle(new GuiStyle("GarageBT")
        {
            Normal = State("GarageBT", Text), Hover = State("GarageBT", Text), Active = State("GarageBTActive", Text),
        });

        // Mission texts at the top right of the screen; the screens set their sizes and right insets.
        skin.AddStyle(new GuiStyle("GameLabelTopLeft")
        {
            FontSize = 16, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleRight, WordWrap = false,
            Padding = new RectOffset(4, 10, 2, 2), Border = new RectOffset(10, 10, 10, 10),
            Normal = State("LabelBack", Text),
        });
        skin.AddStyle(new GuiStyle("GameLabelLimit")
        {
            FontSize = 32, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = new Color(1f, 0.3f, 0.2f, 1f) },
        });
        // Despite its name the text is right-aligned, as in GameLabelTopLeft.
        skin.AddStyle(new GuiStyle("GameLabelLeft")
        {
            FontSize = 15, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleRight, Padding = new RectOffset(4, 10, 2, 2),
            Border = new RectOffset(10, 10, 10, 10), Normal = State("LabelBack", Color.White),
        });
        // Differs from GameLabelLeft only in its font size, 13 against 15.
        skin.AddStyle(new GuiStyle("GameLabelLeft2")
        {
            FontSize = 13, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleRight, Padding = new RectOffset(4, 10, 2, 2),
            Border = new RectOffset(10, 10, 10, 10), Normal = State("LabelBack", Color.White),
        });

        skin.AddStyle(new GuiStyle("CreditTitre")
        {
            FontSize = 30, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Amber },
        });
        skin.AddStyle(new GuiStyle("CreditText")
        {
            FontSize = 20, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Text },
        });
        return skin;
    }

    /// <summary>
    /// Returns a new state object on each call, so editing one style's state at run time leaves the
    /// others alone, even where they show the same picture.
    /// </summary>
    private static GuiStyleState State(string picture, Color text) =>
        new() { Background = UiPictures.Get(picture), TextColor = text };
}
