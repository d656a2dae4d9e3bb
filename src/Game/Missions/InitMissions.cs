/*
 * Turns a fixed table of tuples into the mission list that the mission flow reads from
 * Config.AllMissions. ManageMission sizes its star table from that list in Awake, so the list has
 * to be filled before then for the stars to load. An entry's Id also names its stored stars
 * ("mission_" plus Id), so renumbering entries would attach saved stars to other missions.
 */
using Veltrane.Game.Core;

namespace Veltrane.Game.Missions;

/// <summary>The fixed mission catalogue: 24 drift tracks over the 8 start points.</summary>
public static class InitMissions
{
    // Id, spot, title, goal (drift points), time limit (s), damage mode, prize.
    private static readonly (int id, int spot, string title, float goal, float seconds, float damage, int coin)[] catalogue =
    [
        (1, 1, "Docker Track", 1500, 80, 0, 500),
        (2, 6, "Home Track", 3600, 110, 0, 500),
        (3, 7, "Forest Track", 4600, 120, 0, 500),
        (4, 3, "Mountain Track", 5800, 130, 0, 500),
        (5, 4, "Parking Track", 2400, 105, 0, 500),
        (6, 2, "Speed Track", 7500, 160, 0, 1000),
        (7, 8, "Bridge Track", 6000, 155, 0, 1000),
        (8, 5, "Church Track", 4300, 110, 0, 1000),
        (9, 1, "Docker Track", 4100, 65, 0, 1000),
        (10, 6, "Home Track", 7200, 100, 0, 1000),
        (11, 7, "Forest Track", 7400, 110, 0, 1600),
        (12, 3, "Mountain Track", 11500, 120, 0, 1600),
        (13, 4, "Parking Track", 5700, 95, 0, 1600),
        (14, 2, "Speed Track", 12400, 150, 0, 1600),
        (15, 8, "Bridge Track", 9500, 145, 0, 1600),
        (16, 5, "Church Track", 7500, 100, 0, 2500),
        (17, 1, "Docker Track", 6900, 65, 1, 2500),
        (18, 6, "Home Track", 10900, 100, 1, 2500),
        (19, 7, "Forest Track", 10300, 110, 1, 2500),
        (20, 3, "Mountain Track", 18100, 120, 1, 2500),
        (21, 4, "Parking Track", 9300, 95, 1, 3500),
        (22, 2, "Speed Track", 18700, 150, 1, 3500),
        (23, 8, "Bridge Track", 14300, 145, 1, 3500),
        (24, 5, "Church Track", 11800, 100, 1, 3500),
    ];

    /// <summary>Entries of the catalogue.</summary>
    public static int Count => catalogue.Length;

    /// <summary>Creates or empties <see cref="Config.AllMissions"/> and fills it in Id order.</summary>
    public static void setAllMissions()
    {
        // Emptying the existing list keeps the same instance for its holders, and a repeated call
        // cannot double the entries.
        if (Config.AllMissions == null) Config.AllMissions = new List<OneMission>(catalogue.Length);
        else Config.AllMissions.Clear();
        // Table order becomes list position, and PreLaunchMission reads position Id - 1 (Id 9 at
        // index 8), so Ids must run from 1 without gaps.
        foreach (var e in catalogue)
        {
            // Entries 1, 9 and 17 share spot 1, hence one start point; their goals (1500, 4100,
            // 6900) and time limits (80, 65, 65) set them apart. With traffic false, SetupMission
            // hides the traffic cars during the run.
            Config.AllMissions.Add(new OneMission
            {
                Id = e.id,
                Type = 47,
                star3 = 20,
                star2 = 10,
                star1 = e.goal,
                opt1 = 1,
                opt2 = e.seconds,
                opt3 = e.damage,
                line1 = e.title,
                coin = e.coin,
                spotId = e.spot,
                traffic = false,
            });
        }
    }
}
