using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.World;

/// <summary>One bonus pickup (a trigger under "MainStars"); found once for good, stored as "star-&lt;ID&gt;".</summary>
public class StarsOne : Behaviour, ITriggerHandler
{
    public int ID;
    /// <summary>Not yet found.</summary>
    public bool Available = true;
    [NonSerialized] private StarsMain? myStars;

    public string PrefKey => "star-" + ID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Start()
    {
        myStars = GameObject.Find(ObjectNames.MainStars)?.GetComponent<StarsMain>() ?? GetComponentInParent<StarsMain>();
        if (Prefs.GetInt(PrefKey, 0) != 0)
        {
            Available = false;
            GameObject.SetActive(false);
        }
        else
        {
            Available = true;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        // Every collider of the car reports; the first one takes the pickup.
        if (!Available || !PlayerVehicle.Owns(other)) return;
        Available = false;
        Prefs.SetInt(PrefKey, 1);
        if (myStars.Exists()) myStars.GetOneMore(Transform.Position);
        else Prefs.Save();
        GameObject.SetActive(false);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>The message panel of a find; it removes itself 8 s after its first frame.</summary>
public class FindBonus : Behaviour
{
    public Text? txtText;
    public Text? txtText2;

    protected override void Start() => Destroy(GameObject, 8f);

    /// <summary>"You found 10 000 Coins !" and "(Bonus : n / 10)".</summary>
    public void SetTexts(int coins, int found)
    {
        if (txtText.Exists()) txtText.Value = "You found " + Utils.FormatSpaceNumber(coins) + " Coins !";
        if (txtText2.Exists())
            txtText2.Value = "(Bonus : " + found.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " +
                             StarsMain.StarCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
