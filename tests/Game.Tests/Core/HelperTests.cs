/*
 * Checks the game's small helpers and the mission data: number and time formatting, angle and
 * vector easing, the sine table, the geometry between two points and the mission catalogue. Most
 * tests are tables of inputs with worked results, so a changed formula shows up as a failed row.
 * Some helpers depend on shared state that the test must prepare first: Config.Quality for
 * QualityToV3, InitMissions.setAllMissions for mission lookups, CosSinFast.InitTab for the tables.
 * GameTest resets Config around each test, so no test can count on a catalogue filled by another.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Core;

[Collection("Config")]
public class UtilsTests : GameTest
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void NbToPos_GivesTheOrdinal(int nb, string expected) => Assert.Equal(expected, Utils.NbToPos(nb));

    /// <summary>
    /// Fractions are cut, not rounded: 59.999 stays at 00:59. Minutes do not roll over into hours,
    /// so 3600 seconds give 60:00.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01:15")]
    [InlineData(3600f, "60:00")]
    [InlineData(59.999f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(80f, "01:20")]
    public void FormatSeconds_TruncatesToWholeSeconds(float elapsed, string expected) =>
        Assert.Equal(expected, Utils.FormatSeconds(elapsed));

    /// <summary>
    /// The three cultures group thousands with different characters, a dot in de-DE and a comma in
    /// en-US, so a plain culture-dependent format would fail here.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(12400, "12 400")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(-1500, "-1 500")]
    public void FormatSpaceNumber_GroupsThousandsWithABlank_InAnyCulture(int number, string expected)
    {
        // The culture belongs to the running thread, which later tests may reuse, so it is put
        // back even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "de-DE", "fr-FR", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(expected, Utils.FormatSpaceNumber(number));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Formatting_UnderACommaDecimalCulture_StaysInvariant()
    {
        var saved = CultureInfo.CurrentCulture;
        var lines = new List<string>();
        void Sink(string line, bool error) => lines.Add(line);
        // The event is static and outlives this test; without the removal in the finally block the
        // sink would go on collecting lines from later tests.
        Veltrane.Platform.Core.Log.LineWritten += Sink;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Three frames of 0.25 s bring the clock to 0.75, the time that Log puts before the
            // text. A German format would write it as 0,75.
            Engine.Run(3, 0.25f);
            Utils.Log("hello");
            // Other test classes may log meanwhile; only this line counts.
            Assert.Equal("0.75 : hello", lines.Single(l => l.EndsWith(" : hello", StringComparison.Ordinal)));
            Assert.Equal("01:15", Utils.FormatSeconds(75.5f));
        }
        finally
        {
            Veltrane.Platform.Core.Log.LineWritten -= Sink;
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// At most one full turn is added or taken away: 540 − 360 = 180, but −541 + 360 = −181 is
    /// still out of range and stays so. Both limits, 180 and −180, are left as they are.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-541f, -181f)]
    [InlineData(181f, -179f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    public void Angle180_WrapsOnce(float angle, float expected) => Assert.Equal(expected, Utils.Angle180(angle));

    /// <summary>
    /// With opposite signs the step is not used: the value jumps to the target's side of zero,
    /// −0.0001 going down or 0 going up, and only the next call moves on by the step. Zero counts
    /// as positive, hence −0.0001 in the second row. With equal signs the step is added and capped,
    /// as in 0.8 + 0.5 = 1.3, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 0.5f, -0.0001f)] // signs differ, current ≥ 0
    [InlineData(0f, -1f, 0.5f, -0.0001f)]
    [InlineData(-1f, 1f, 0.5f, 0f)]      // signs differ, current < 0
    [InlineData(0.2f, 1f, 0.5f, 0.7f)]
    [InlineData(0.8f, 1f, 0.5f, 1f)]     // never past the target
    [InlineData(-0.2f, -1f, 0.5f, -0.7f)]
    [InlineData(-0.8f, -1f, 0.5f, -1f)]
    public void SmoothFollow_MovesTowardTheTarget(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Utils.SmoothFollow(current, target, step), 5);

    /// <summary>
    /// The components 1, 2 and 3 show which one was picked: X for the negative quality, Y for zero,
    /// Z for the positive ones.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(0, 2f)]
    [InlineData(1, 3f)]
    [InlineData(2, 3f)]
    public void QualityToV3_PicksByQuality(int quality, float expected)
    {
        Config.Quality = quality;
        Assert.Equal(expected, Utils.QualityToV3(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// |1 − (−2)| + |2 − 6| = 3 + 4 = 7; the height gap of 150 does not count.
    /// </summary>
    [Fact]
    public void DistanceFast_IsTheGroundPlaneManhattanDistance() =>
        Assert.Equal(7f, Utils.DistanceFast(new Vector3(1, 100, 2), new Vector3(-2, -50, 6)));

    [Fact]
    public void SmoothVector_EasesXAndZ_KeepsY()
    {
        // X covers half of its gap of 10. The Z gap of 0.0005 is too small to ease: Z stays at
        // exactly 10, where half the gap would give 10.00025. Y keeps 5 although the target has 0.
        var v = Utils.SmoothVector(new Vector3(0, 5, 10), new Vector3(10, 0, 10.0005f), 2f);
        Assert.Equal(new Vector3(5, 5, 10), v);
    }

    /// <summary>
    /// Ids start at 1, so id 24 sits at index 23. The result for an absent id is the same as for id
    /// 1, so a caller cannot tell the two apart by the index.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(24, 23)]
    [InlineData(99, 0)]
    public void MissionGetPosFromId_FindsTheIndex_ZeroWhenAbsent(int id, int index)
    {
        // The reset in GameTest leaves Config.AllMissions null, so the list must be filled before
        // the lookup.
        InitMissions.setAllMissions();
        Assert.Equal(index, Utils.MissionGetPosFromId(id));
    }

    /// <summary>
    /// Each colour channel is multiplied by k and limited to 0..1: 0.8 × 2 = 1.6 becomes 1, and a
    /// negative k gives black. The input alpha of 0.3 is dropped for 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f, 0.2f, 0.5f, 0.25f, 0.2f, 0.1f, 1f)]
    [InlineData(0.5f, 0.8f, 1f, 2f, 1f, 1f, 1f, 1f)] // clamped
    [InlineData(0.5f, 0.8f, 1f, -1f, 0f, 0f, 0f, 1f)]
    public void DarkFromColor_ScalesAndClamps_AlphaOne(float r, float g, float b, float k, float er, float eg, float eb, float ea)
    {
        var c = Utils.DarkFromColor(new Color(r, g, b, 0.3f), k);
        Assert.Equal(new Color(er, eg, eb, ea), c);
    }

    /// <summary>
    /// The helper draws no colour itself; it returns a setting that carries the mode and both
    /// limits.
    /// </summary>
    [Fact]
    public void RandomFrom2Color_PicksBetweenTheTwo()
    {
        var setting = Utils.RandomFrom2Color(Color.Red, Color.Blue);
        Assert.Equal(MinMaxColorMode.RandomBetweenTwoColors, setting.Mode);
        Assert.Equal((Color.Red, Color.Blue), (setting.Min, setting.Max));
    }

    [Fact]
    public void EnableEmission_SwitchesTheEmission_AndIgnoresNone()
    {
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        ParticleSystemExtension.EnableEmission(ps, false);
        Assert.False(ps.EnableEmission);
        ParticleSystemExtension.EnableEmission(ps, true);
        Assert.True(ps.EnableEmission);
        // Nothing is asserted after this call: the test passes if a null particle system does not
        // throw.
        ParticleSystemExtension.EnableEmission(null, true);
    }

    [Fact]
    public void RandomSigns_GiveOnlyTheirValues()
    {
        var seen = new HashSet<int>();
        var seen3 = new HashSet<int>();
        // With equally likely values, the chance that 200 draws miss one of three is about 1 in
        // 10^35, so the exact sets below do not make the test flaky.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(Utils.nbRandomSens());
            seen3.Add(Utils.nbRandomSens3());
            // The upper limit is exclusive: 5 gives 0 to 4.
            Assert.InRange(Utils.nbRandom(5), 0, 4);
        }
        Assert.Equal([-1, 1], seen.Order());
        Assert.Equal([-1, 0, 1], seen3.Order());
    }
}

[Collection("Config")]
public class CosSinFastTests : GameTest
{
    /// <summary>
    /// One turn is 1024 steps, so −π/2 is step −256, which wraps to 768, and 2π wraps to 0. Adding
    /// a turn to −1e-7 rounds up to the full turn in single precision, and step 1024 would lie past
    /// the end of the table, so the last index is expected. NaN goes to 0.
    /// </summary>
    [Theory]
    [InlineData(-MathF.PI / 2f, 768)]
    [InlineData(2f * MathF.PI, 0)]
    [InlineData(-1e-7f, 1023)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void IndexOf_WrapsIntoOneTurn_AndClamps(float radians, int index)
    {
        CosSinFast.InitTab();
        Assert.Equal(index, CosSinFast.IndexOf(radians));
        if (float.IsFinite(radians)) Assert.Equal(CosSinFast.mSin[index], CosSinFast.Sine(radians));
    }

    [Fact]
    public void Tables_HoldOneTurn()
    {
        CosSinFast.InitTab();
        Assert.Equal(1024, CosSinFast.mSin.Length);
        Assert.Equal(0f, CosSinFast.Sine(0f));
        Assert.Equal(1f, CosSinFast.Cose(0f));
        // The float nearest to π/2 is not exact, so the quarter turns are compared to five
        // decimals, while the values at zero must match exactly.
        Assert.Equal(1f, CosSinFast.Sine(MathF.PI / 2f), 5);
        Assert.Equal(-1f, CosSinFast.Sine(-MathF.PI / 2f), 5);
        // mconst is the number of table steps per radian, about 162.97.
        Assert.Equal(1024f / 6.2831855f, CosSinFast.mconst);
    }
}

[Collection("Config")]
public class Param2PointTests : GameTest
{
    /// <summary>
    /// Angles run from +Z towards +X, so an offset of (10, 0) is 90. The own heading is subtracted
    /// and the result wrapped into ±180: in the last row 10 − 350 = −340, and adding 360 gives 20.
    /// </summary>
    [Theory]
    // target offset (dx, dz), own heading → heading error
    [InlineData(0f, -10f, 0f, 180f)]   // straight behind
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 90f)]
    [InlineData(-10f, 0f, 0f, -90f)]   // heading 270, wrapped
    [InlineData(-10f, -10f, 0f, -135f)]
    [InlineData(1.7364818f, 9.848078f, 350f, 20f)] // heading 10 seen from 350
    public void CalculParam_HeadingError(float dx, float dz, float heading, float expected)
    {
        var p = new Param2Point();
        p.calculParam(new Vector3(5, 1, 5), new Vector3(5 + dx, 1, 5 + dz), heading);
        Assert.Equal(expected, p.angleXZ, 3);
        Assert.InRange(p.angleXZ, -180f, 180f);
    }

    /// <summary>
    /// Two points above each other have no direction between them, so both angles are 0 and the
    /// heading of 123 does not enter. maxDistance then returns the larger distance, the height of
    /// 50.
    /// </summary>
    [Fact]
    public void CalculParam_SameGroundPoint_GivesZeroAngles_WhateverTheHeight()
    {
        var p = new Param2Point();
        p.calculParam(new Vector3(3, 0, 4), new Vector3(3, 50, 4), 123f);
        Assert.Equal((0f, 0f, 0f, 50f), (p.angleXZ, p.angleXY, p.distanceXZ, p.distanceY));
        Assert.Equal(50f, p.maxDistance());
    }

    [Fact]
    public void CalculParam_HigherTarget_GivesANegativePitch()
    {
        var p = new Param2Point();
        // Offsets 3 and 4 make a ground distance of 5, equal to the height, hence 45 degrees; the
        // sign is negative for a target above.
        p.calculParam(Vector3.Zero, new Vector3(3, 5, 4), 0f);
        Assert.Equal(5f, p.distanceXZ);
        Assert.Equal(-45f, p.angleXY, 3);
    }
}

[Collection("Config")]
public class CatalogueTests : GameTest
{
    [Fact]
    public void Catalogue_Holds24DriftTracks_WithTheSharedValues()
    {
        InitMissions.setAllMissions();
        var all = Config.AllMissions!;
        Assert.Equal(Enumerable.Range(1, 24), all.Select(m => m.Id));
        Assert.All(all, m =>
        {
            Assert.Equal(47, m.Type);
            Assert.Equal((20f, 10f, 1f), (m.star3, m.star2, m.opt1));
            Assert.InRange(m.spotId, 1, 8);
            Assert.False(m.traffic);
            Assert.Equal(("", "", "<=", "<=", ""), (m.strType, m.line2, m.starsigne3, m.starsigne2, m.introCam1));
        });
        // Each spot holds three missions, eight apart.
        for (int i = 0; i < 8; i++)
            Assert.True(all[i].spotId == all[i + 8].spotId && all[i].spotId == all[i + 16].spotId);
        // With spotId limited to 1..8 above, eight distinct values mean that every spot is used,
        // by three missions each.
        Assert.Equal(8, all.Select(m => m.spotId).Distinct().Count());
    }

    [Theory]
    [InlineData(1, 1, "Docker Track", 1500f, 80f, 0f, 500)]
    [InlineData(2, 6, "Home Track", 3600f, 110f, 0f, 500)]
    [InlineData(6, 2, "Speed Track", 7500f, 160f, 0f, 1000)]
    [InlineData(9, 1, "Docker Track", 4100f, 65f, 0f, 1000)]
    [InlineData(12, 3, "Mountain Track", 11500f, 120f, 0f, 1600)]
    [InlineData(16, 5, "Church Track", 7500f, 100f, 0f, 2500)]
    [InlineData(17, 1, "Docker Track", 6900f, 65f, 1f, 2500)]
    [InlineData(22, 2, "Speed Track", 18700f, 150f, 1f, 3500)]
    [InlineData(24, 5, "Church Track", 11800f, 100f, 1f, 3500)]
    public void Catalogue_Entry(int id, int spot, string title, float goal, float seconds, float damage, int coin)
    {
        InitMissions.setAllMissions();
        // Ids are 1 to 24 in list order, so an entry sits at index id − 1.
        var m = Config.AllMissions![id - 1];
        Assert.Equal((id, spot, title, goal, seconds, damage, coin), (m.Id, m.spotId, m.line1, m.star1, m.opt2, m.opt3, m.coin));
    }

    /// <summary>
    /// Code that holds a reference to the list keeps seeing the current catalogue. A count of 24,
    /// not 48, shows that the old entries are gone after the second call.
    /// </summary>
    [Fact]
    public void SetAllMissions_Again_RefillsTheSameList()
    {
        InitMissions.setAllMissions();
        var list = Config.AllMissions;
        InitMissions.setAllMissions();
        Assert.Same(list, Config.AllMissions);
        Assert.Equal(24, list!.Count);
    }
}
