using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>The rating view's panel: the offer takes a tap only until the game has been rated.</summary>
public class BuyMenu : Behaviour
{
    public Button? RatePanel;

    protected override void OnEnable()
    {
        if (RatePanel.Exists()) RatePanel.Interactable = Prefs.GetInt("already_rate", 0) == 0;
    }
}

/// <summary>Draws the eye to the offer: its "BuyWarning" clip at 1.5× from 3 s on, every <see cref="Hz"/> s.</summary>
public class BuyWarning : Behaviour
{
    /// <summary>Seconds between plays.</summary>
    public float Hz = 3f;
    [NonSerialized] public UiAnimation? myAnim;

    protected override void Start()
    {
        myAnim = GetComponent<UiAnimation>();
        InvokeRepeating(nameof(Warn), 3f, Hz);
    }

    private void Warn()
    {
        if (!myAnim.Exists()) return;
        var state = myAnim["BuyWarning"];
        state.Speed = 1.5f;
        myAnim.Play("BuyWarning");
    }
}
