using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;

namespace Veltrane.Game.Menu;

/// <summary>The credits, drawn in the immediate-mode pass with the skin's "CreditTitre" and "CreditText" styles.</summary>
public class CreditText : Behaviour
{
    /// <summary>Font sizes of the title and text styles, pixels; set on the first frame from the screen.</summary>
    public int sizeTitre;
    public int sizeText;

    public string Title = "";
    public string Studio = "";
    public string Contact = "";
    public string MusicCredit = "";
    public string ArtworkHeading = "";
    public string SignArtworkCredit = "";

    /// <summary>Line offsets from the screen's middle, in steps of 0.9 × the title size, and whether each is a title.</summary>
    public static readonly (int steps, bool title)[] Layout =
        [(-7, true), (-6, false), (-5, false), (-3, true), (-2, false), (1, true), (2, false), (5, true)];

    protected override void Start()
    {
        // Halves go to even, as every scaled font size does.
        sizeTitre = (int)MathF.Round(Config.WidthRatio * 30f, MidpointRounding.ToEven);
        sizeText = (int)MathF.Round(Config.WidthRatio * 20f, MidpointRounding.ToEven);
    }

    /// <summary>The eight lines in drawing order.</summary>
    public string[] Lines => [Title, Studio, Contact, "Music", MusicCredit, ArtworkHeading, SignArtworkCredit, "Thank you for playing"];

    /// <summary>Top of line <paramref name="index"/> on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static float LineTop(int index, float screenHeight, int sizeTitre) =>
        screenHeight / 2f + Layout[index].steps * 0.9f * sizeTitre;

    protected override void OnGUI()
    {
        var skin = Config.guiskin;
        if (skin == null) return;
        Gui.Skin = skin;
        var titleStyle = skin.FindStyle("CreditTitre");
        var textStyle = skin.FindStyle("CreditText");
        if (titleStyle == null || textStyle == null) return;
        titleStyle.FontSize = sizeTitre;
        textStyle.FontSize = sizeText;
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        var lines = Lines;
        for (int i = 0; i < lines.Length; i++)
            Gui.Label(new Rect(0f, LineTop(i, h, sizeTitre), w, sizeTitre), lines[i], Layout[i].title ? titleStyle : textStyle);
    }
}
