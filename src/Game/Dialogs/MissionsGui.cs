using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The missions list on "MissionsBox": one card per catalogue entry, with its stars, its goal, and a lock
/// until the group of five before it holds more than four stars.
/// </summary>
public class MissionsGui : Behaviour
{
    public Sprite? staron, staroff;
    /// <summary>One picture per track spot; spots other than 1 to 7 take <see cref="track8"/>.</summary>
    public Sprite? track1, track2, track3, track4, track5, track6, track7, track8;
    /// <summary>The coin prize of each group of five.</summary>
    public List<Text> allDCPrize = new();
    /// <summary>Parent of the cards.</summary>
    public GameObject? Content;
    /// <summary>The card template.</summary>
    public GameObject? ItemMissionObj;
    [NonSerialized] private List<ItemMission> allItemMission = new();

    /// <summary>The cards, in catalogue order.</summary>
    public IReadOnlyList<ItemMission> Cards => allItemMission;

    public static readonly Color CurrentTint = new(0.4f, 1f, 0.4f, 1f);

    protected override void Start() => BuildCards();

    private void BuildCards()
    {
        var all = Config.AllMissions;
        if (all == null || !ItemMissionObj.Exists() || !Content.Exists() || allItemMission.Count > 0) return;
        var stars = Stars;
        for (int i = 0; i < all.Count; i++)
        {
            var mission = all[i];
            var go = Instantiate(ItemMissionObj, Content.Transform);
            go.Name = "Mission" + (i + 1).ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var card = go.GetComponent<ItemMission>();
            if (card == null) continue;
            card.initMissionId = mission.Id;
            card.spotId = mission.spotId;
            if (card.CarDamaged.Exists()) card.CarDamaged.SetActive(mission.opt3 > 0f);
            if (card.nbMission.Exists()) card.nbMission.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            card.SetStars(i < stars.Length ? stars[i] : 0, staron, staroff);
            card.nbDPGoal = Utils.FormatSpaceNumber((int)MathF.Floor(mission.star1));
            if (card.background.Exists()) card.background.Sprite = TrackPicture(mission.spotId);
            if (i % 5 == 0 && i / 5 < allDCPrize.Count && allDCPrize[i / 5].Exists())
                allDCPrize[i / 5].Value = mission.coin.ToString(CultureInfo.InvariantCulture);
            allItemMission.Add(card);
        }
    }

    private static int[] Stars => Config.myMissionManager.Exists() ? Config.myMissionManager.tabStar : [];

    private Sprite? TrackPicture(int spot) => spot switch
    {
        1 => track1,
        2 => track2,
        3 => track3,
        4 => track4,
        5 => track5,
        6 => track6,
        7 => track7,
        _ => track8,
    };

    public void showMissions(bool isShow)
    {
        if (isShow)
        {
            BuildCards();
            Refresh();
        }
        GetComponentInParent<ManageDialog>()?.showMissions(isShow);
    }

    /// <summary>Stars, highlight and locks from the best stars of each entry.</summary>
    public void Refresh()
    {
        var stars = Stars;
        bool currentFound = false;
        for (int i = 0; i < allItemMission.Count; i++)
        {
            var card = allItemMission[i];
            int s = i < stars.Length ? stars[i] : 0;
            card.SetStars(s, staron, staroff);
            bool current = s == 0 && !currentFound;
            if (current) currentFound = true;
            if (card.box.Exists()) card.box.Color = current ? CurrentTint : Color.White;
            card.SetEnabled(IsUnlocked(i + 1, stars));
        }
    }

    /// <summary>
    /// Positions 1 to 5 are always open; each later group of five opens when the group before it holds
    /// more than four stars; positions 21 and later follow positions 16 to 20.
    /// </summary>
    public static bool IsUnlocked(int position, IReadOnlyList<int> stars)
    {
        int group = (position - 1) / 5;
        if (group <= 0) return true;
        int before = Math.Min(group, 4) - 1;
        int sum = 0;
        for (int p = before * 5; p < before * 5 + 5 && p < stars.Count; p++) sum += stars[p];
        return sum > 4;
    }

    /// <summary>The list's close button.</summary>
    public void onClickClose()
    {
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickMissionsHide();
    }
}
