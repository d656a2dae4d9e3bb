using Veltrane.Game.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.DevTools;

/// <summary>
/// Six switches down the middle of the screen: traffic, the player's car, distance culling, a group of
/// bodies, a GUI root, and the terrain's material pair. Each label shows the switch's state.
/// </summary>
public class DebugGame : Behaviour
{
    [NonSerialized] public GameObject? myTraffic;
    [NonSerialized] public ManageObject? myDistObject;
    public GameObject? allRigidbodies;
    public GameObject? myGui;
    public bool trafficOn = true;
    public bool playerOn = true;
    public bool refreshDistObject = true;
    public bool rigidbodyOn = true;
    public bool guiOn = true;
    public bool carkineOn;
    public Behaviour? myFTS;
    public Material? mat1;
    public Material? mat2;

    protected override void Start()
    {
        myTraffic = GameObject.Find(ObjectNames.TrafficCarsContainer);
        myDistObject = GameObject.Find(ObjectNames.Fps)?.GetComponent<ManageObject>();
    }

    protected override void OnGUI()
    {
        Gui.Depth = 2;
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        float w = Gui.ScreenWidth * 0.1f, h = w * 0.3f, x = Gui.ScreenWidth / 2f;
        if (Switch(0, "Traffic: ", trafficOn)) SetTraffic(!trafficOn);
        if (Switch(1, "Player: ", playerOn)) SetPlayer(!playerOn);
        if (Switch(2, "Object: ", refreshDistObject)) SetDistanceCulling(!refreshDistObject);
        if (Switch(3, "Rigidbody: ", rigidbodyOn)) SetRigidbodies(!rigidbodyOn);
        if (Switch(4, "Gui: ", guiOn)) SetGui(!guiOn);
        if (Switch(5, "CarFixed ", carkineOn)) SetCarFixed(!carkineOn);

        bool Switch(int row, string prefix, bool flag) => Gui.Button(new Rect(x, row * h, w, h), prefix + (flag ? "True" : "False"));
    }

    public void SetTraffic(bool on)
    {
        trafficOn = on;
        if (myTraffic.Exists()) myTraffic.SetActive(on);
    }

    public void SetPlayer(bool on)
    {
        playerOn = on;
        if (Config.MyPlayer.Exists()) Config.MyPlayer.GameObject.SetActive(on);
    }

    public void SetDistanceCulling(bool on)
    {
        refreshDistObject = on;
        if (myDistObject.Exists()) myDistObject.Enabled = on;
    }

    public void SetRigidbodies(bool on)
    {
        rigidbodyOn = on;
        if (allRigidbodies.Exists()) allRigidbodies.SetActive(on);
    }

    public void SetGui(bool on)
    {
        guiOn = on;
        if (myGui.Exists()) myGui.SetActive(on);
    }

    // The engine's terrain is drawn as city meshes and has no material of its own to swap: the switch only
    // shows its state.
    public void SetCarFixed(bool on) => carkineOn = on;
}
