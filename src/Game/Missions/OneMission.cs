namespace Veltrane.Game.Missions;

/// <summary>One catalogue entry.</summary>
public sealed class OneMission
{
    /// <summary>Catalogue number from 1; the stored best stars are "mission_&lt;Id&gt;".</summary>
    public int Id = 1;
    public string strType = "";
    /// <summary>Mission type; 47 is the drift track.</summary>
    public int Type;
    /// <summary>Bonus values; for the drift track percentages above the goal for three and two stars.</summary>
    public float star3;
    public float star2;
    /// <summary>The goal; for the drift track the drift points to score.</summary>
    public float star1;
    public string starmsg = "";
    public string starunite = "";
    public string starsigne3 = "<=";
    public string starsigne2 = "<=";
    public string introCam1 = "";
    public string introCam2 = "";
    public string introCam3 = "";
    /// <summary>Type-specific; for the drift track laps, time limit in seconds, damage mode (0 off, 1 on).</summary>
    public float opt1;
    public float opt2;
    public float opt3;
    /// <summary>Title.</summary>
    public string line1 = "";
    public string line2 = "";
    /// <summary>Coin prize.</summary>
    public int coin;
    /// <summary>Start point and mission resource number, 1 to 8.</summary>
    public int spotId;
    /// <summary>Traffic stays on during the mission.</summary>
    public bool traffic;
}
