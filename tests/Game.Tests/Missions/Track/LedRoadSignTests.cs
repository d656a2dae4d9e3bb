/*
 * Checks how an LED road sign lays message text out on three rows of eight panels, and how it
 * finds those panels in its mesh. SignMesh builds a sign whose texture coordinates hold the panel
 * markers, then reads the shown characters back from those coordinates once the sign has
 * overwritten them. The sign sets itself up when its object becomes active, so the order of
 * SetText and SetActive matters.
 */
using System.Numerics;
using Veltrane.Game.Missions.Track;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Missions.Track;

[Collection("Config")]
public class LedRoadSignTests : GameTest
{
    private static string[] Shown(LedRoadSign sign) => [SignMesh.Row(sign, 0), SignMesh.Row(sign, 1), SignMesh.Row(sign, 2)];

    /// <summary>
    /// Spare cells are halved and an odd one goes right: TRACK leaves 3, so 1 goes left and 2 go
    /// right. A word over 8 characters is cut at 8, and a newline or a bar forces a new row.
    /// </summary>
    [Theory]
    [InlineData("LAP|2/3", "  LAP   ", "  2/3   ", "        ")]
    [InlineData("Docker Track", " DOCKER ", " TRACK  ", "        ")]
    [InlineData("drift abcdefghijkl", " DRIFT  ", "ABCDEFGH", "  IJKL  ")]
    [InlineData("A B C D", "A B C D ", "        ", "        ")]
    [InlineData("one\ntwo|three four five", "  ONE   ", "  TWO   ", " THREE  ")]
    [InlineData("é~ ok", "    OK  ", "        ", "        ")]
    public void Text_IsUpperCasedSplitCentred_AndOnlyThreeLinesShow(string text, string row0, string row1, string row2)
    {
        // Characters outside the atlas show blank.
        Assert.Equal([row0, row1, row2], Shown(SignMesh.Make(text)));
    }

    [Fact]
    public void Text_MoreThanThreeLines_KeepsTheRestParsedButUnshown()
    {
        var sign = SignMesh.Make("a|b|c|d");
        Assert.Equal(4, sign.Lines.Count);
        Assert.Equal(["   A    ", "   B    ", "   C    "], Shown(sign));
    }

    [Fact]
    public void SetText_BeforeSetUp_DoesNothing_AfterItShows()
    {
        var go = new Veltrane.Platform.Core.GameObject("Sign");
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = SignMesh.Build();
        var sign = go.AddComponent<LedRoadSign>();
        // The object is still inactive here, so the call must leave the default message in place.
        sign.SetText("early");
        Assert.Equal("WARNING ZOMBIES AHEAD!", sign.MessageText);
        go.SetActive(true);
        Assert.Equal(["WARNING ", "ZOMBIES ", " AHEAD! "], Shown(sign));
        sign.SetText("late");
        Assert.Equal("  LATE  ", SignMesh.Row(sign, 0));
        sign.ClearDisplay();
        Assert.Equal("        ", SignMesh.Row(sign, 0));
    }

    [Fact]
    public void Panels_FoundByRoundedMarkers_AMissingCornerIsMinusOneAndTheRestStillShow()
    {
        // Float noise below half a thousandth still matches; panel 5's top-left corner is missing.
        var sign = SignMesh.Make("ABCDEFGH", (p, c) => p == 5 && c == 0
            ? new Vector2(0.9f, 0.2f)
            : SignMesh.Marker(p, c) + new Vector2(0.0004f, -0.0004f));
        Assert.Equal(-1, sign.PanelCorner(5, 0));
        // Build adds four vertices per panel, so panel 5's corner 1 is vertex 4 * 5 + 1.
        Assert.Equal(21, sign.PanelCorner(5, 1));
        Assert.Equal(4 * 23 + 3, sign.PanelCorner(23, 3));
        Assert.Equal("ABCDE?GH", SignMesh.Row(sign, 0));
        // Glyph window of 'A' (index 1): one cell right of the margin, the top row.
        var uv = sign.GetComponent<MeshFilter>()!.SharedMesh!.Uv;
        // Column 1 of the atlas starts at 0.001 + 0.0625 = 0.0635, and corner 3 lies one glyph
        // further right and down.
        Assert.Equal(new Vector2(0.0635f, 1.001f), uv[sign.PanelCorner(0, 0)]);
        Assert.Equal(new Vector2(0.126f, 1.001f - 0.087890625f), uv[sign.PanelCorner(0, 3)]);
    }
}
