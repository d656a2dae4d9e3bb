/*
 * Walks the whole tour once per window size and gathers what is wrong with each screen's layout.
 * The callback records one frame of immediate-mode drawing, lets ScreenTour.Visible join it with
 * the canvas items, and hands the result to ScreenTour.Problems. Faults are collected, not
 * asserted on the spot, so one run can report several screens.
 */
using System.Numerics;
using Veltrane.Platform.Gui;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.Ui;

/// <summary>Every screen of the tour, at each window size: no visible text or button leaves the screen or overlaps another.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class ScreenLayoutTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenTour.Sizes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreen_ItsTextsAndButtons_StayOnScreenAndClearOfEachOther(int w, int h)
    {
        using var engine = ScreenTour.Game(w, h);
        var gui = GuiModule.Of(engine);
        var seen = new List<string>();
        var problems = new List<string>();
        ScreenTour.Run(engine, () => engine.Run(1, 1f / 45f), screen =>
        {
            var drawn = new List<GuiDrawn>();
            // Recording is on for one frame, into a new list per screen, so items of earlier
            // screens can't count as overlaps.
            gui.Drawn = drawn;
            engine.Run(1, 1f / 45f);
            gui.Drawn = null;
            var items = ScreenTour.Visible(engine, drawn);
            seen.Add(screen);
            foreach (var p in ScreenTour.Problems(items, new Vector2(w, h))) problems.Add($"{w}x{h} {screen}: {p}");
            // An empty screen has no overlaps and would otherwise pass.
            if (items.Count == 0) problems.Add($"{w}x{h} {screen}: nothing to read or click");
        });
        foreach (var p in problems) output.WriteLine(p);
        Assert.Equal(ScreenTour.Screens, seen);
        Assert.Equal(0, engine.ExceptionCount);
        Assert.Empty(problems);
    }
}
