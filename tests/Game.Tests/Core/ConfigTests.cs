/*
 * Pins the value that each public static field of Config has after a reset. The Defaults table
 * holds one row per field, and the GameTest constructor has already called Config.ResetToDefaults
 * when a test body runs, so the theory only has to read the field by reflection. The second test
 * compares the table with the declared fields, so a field that is added, removed or moved in
 * Config needs the same change in the table.
 */
using System.Numerics;
using System.Reflection;
using Veltrane.Game.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Core;

[Collection("Config")]
public class ConfigTests : GameTest
{
    /// <summary>
    /// Values are compared as objects, so each literal is written in its field's own type: 0f for a
    /// float, 0 for an int.
    /// </summary>
    public static TheoryData<string, object?> Defaults => new()
    {
        { "debugint", 1f }, { "DEBUG", false }, { "BundleID", "com.tamsel.Kelvane" }, { "GameName", "Veltrane" },
        { "STARS", 0 }, { "COINS", 0 }, { "CAR", 0 }, { "COLORSMOKE", new Color(0, 0, 0, 0) }, { "TIRE", 0 },
        { "MODE_DRIFT", false }, { "COLORCAR", new Color(0, 0, 0, 0) }, { "DistanceKM", 0f }, { "MaxSpeed", 0f },
        { "ForcePositionCopter", Vector3.Zero }, { "ForceRotationCopter", Quaternion.Identity }, { "MyPlayer", null },
        { "AllControl", null }, { "ShowCarDamage", false }, { "CarDamage", 1f }, { "mDemolitionCar", null },
        { "UNLOCKLASTLEVEL", false }, { "constLowFps", 25 }, { "checkLowFps", true }, { "PauseBecauseInterstitial", false },
        { "isInitailzed", false }, { "showIntro", true }, { "comeFromOpengl", false }, { "nbMissionMenu", 0 },
        { "nbMissionJouer", 0 }, { "nbMissionRefuel", 0 }, { "nbMissionFinished", 0 }, { "SelectPage", 0 },
        { "myMissionManager", null }, { "refreshObjectQuality", false }, { "refreshObjectQualityTime", 0f },
        { "ObjectDistance", 0f }, { "myToast", null }, { "Tablette", false }, { "MiniTablette", false }, { "Mini", false },
        { "FictifWidth", 800f }, { "FictifHeight", 480f }, { "HeightRealRatio", 480f }, { "WidthRealRatio", 1f },
        { "Pad", 1 }, { "Quality", 0 }, { "guiskin", null }, { "TwoPi", 6.2831855f }, { "WidthRatio", 1f },
        { "HeightRatio", 1f }, { "screenDPI", 1f }, { "showGUI", false }, { "winNbStar", 0 }, { "currentScore", 0f },
        { "currentScore2", 0f }, { "currentScore3", 0f }, { "winScore", "" }, { "failedExplication", "" },
        { "leftHand", false }, { "PadMode", 0 }, { "CloseWhenAwake", false }, { "isCockpit", 0 },
        { "currentMISSION", null }, { "AllMissions", null }, { "AudioTime", 0f }, { "Step", GameStep.CityStarted }, { "LastStep", GameStep.CityStarted },
        { "MissionStep", MissionStage.FreeRide }, { "SpeedAdjust", 4f }, { "slowMotionSpeed", 0.2f }, { "StatOnce", false },
        { "muteAll", false }, { "muteMusic", false }, { "PubProvider", 0 }, { "PubHz", 2 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void ResetToDefaults_RestoresTheProcessStartValue(string field, object? expected)
    {
        // GetField returns null for a name that is no longer a public static field; the check
        // below then fails that row before the value is read.
        var f = typeof(Config).GetField(field, BindingFlags.Public | BindingFlags.Static)!;
        Assert.NotNull(f);
        Assert.Equal(expected, f.GetValue(null));
    }

    [Fact]
    public void EveryField_HasItsDefaultListed()
    {
        var listed = Defaults.Select(row => (string)row[0]).ToList();
        var declared = typeof(Config).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name).ToList();
        // This compares sequences, not sets: the rows must stand in the order in which reflection
        // returns the fields.
        Assert.Equal(listed, declared);
    }
}
