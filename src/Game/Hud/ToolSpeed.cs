/*
 * Finds the car and the control layout on waking, sizes one label in Start, then draws the car's
 * speed in it on each GUI pass. Awake has to come first, because the label's bottom margin is read
 * from the layout found there.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Hud;

/// <summary>A centred speed readout at the bottom of the screen, for scenes without the HUD's speed plate.</summary>
public class ToolSpeed : Behaviour
{
    [NonSerialized] private ManageGUI? myGui;
    [NonSerialized] private CarPhysics? myAircraft;
    [NonSerialized] private bool initFont;
    [NonSerialized] private Rect rectLabel;
    [NonSerialized] private int tailleTexte;

    internal Rect LabelRect => rectLabel;

    protected override void Awake()
    {
        myAircraft = GameObject.Find(ObjectNames.Player)?.GetComponent<CarPhysics>();
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
    }

    protected override void Start()
    {
        // With a WidthRatio of 1, a pad of 32 and a screen 800 wide, the text is 20 high and the
        // label 200 wide, at x = 300 and 8 above the bottom edge.
        tailleTexte = (int)MathF.Round(20f * Config.WidthRatio);
        float pad = myGui.Exists() ? myGui.pad_32 : 0f;
        float w = 10f * tailleTexte;
        rectLabel = new Rect((Screen.Width - w) / 2f, Screen.Height - tailleTexte - 0.25f * pad, w, tailleTexte);
    }

    protected override void OnGUI()
    {
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        var style = Gui.Skin.FindStyle("GameLabelSpeed") ?? Gui.Skin.Label;
        if (!initFont)
        {
            style.FontSize = tailleTexte;
            initFont = true;
        }
        // Without a car the label reads 0.0.
        float speed = myAircraft.Exists() ? myAircraft.Speed : 0f;
        Gui.Label(rectLabel, (speed * Config.SpeedAdjust).ToString("F1", CultureInfo.InvariantCulture), style);
    }
}
