/*
 * Checks when a lens flare is drawn, where, how large and in what tint, and what hides it. The
 * constructor sets up a camera with a flare layer at the origin looking along +z; tests add a lamp
 * with Flare and sometimes an obstacle with Wall, then call Drawn. Drawn ticks the engine and
 * returns the flares of the first view, so each call also moves time on by one frame, which the
 * occlusion test of the sun relies on.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class LensFlareTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly Camera camera;

    /// <summary>
    /// The engine field is initialised before this body runs, so the camera has an engine to join.
    /// The flare layer is part of the setup because a camera without one draws no flares.
    /// </summary>
    public LensFlareTests()
    {
        camera = MainCamera(Vector3.Zero, Vector3.UnitZ);
        camera.GameObject.AddComponent<FlareLayer>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The three colour channels differ, so a test can tell a tint scaled by brightness from a
    /// plain grey: at brightness 0.5, blue 0.6 becomes 0.3.
    /// </summary>
    private static LensFlare Flare(Vector3 at, float brightness = 1f)
    {
        var go = new GameObject("Lamp");
        go.Transform.Position = at;
        var f = go.AddComponent<LensFlare>();
        f.Brightness = brightness;
        f.Color = new Color(1f, 0.9f, 0.6f);
        return f;
    }

    private List<FlareItem> Drawn()
    {
        engine.Tick(0.02f);
        return RenderModule.For(engine).LastFrame.Views[0].Flares;
    }

    /// <summary>
    /// Builds a collider with no renderer, so a flare hidden by it was hidden by a physics query
    /// and not by drawn geometry.
    /// </summary>
    private static void Wall(Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject("Wall") { Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
    }

    [Fact]
    public void Flare_InView_IsDrawnAtItsScreenPoint_SizedAndTintedByBrightness()
    {
        var f = Flare(new Vector3(0f, 0f, 20f), brightness: 0.5f);

        var item = Assert.Single(Drawn());

        Assert.Equal(0.5f, item.Viewport.X, 3);
        Assert.Equal(0.5f, item.Viewport.Y, 3);
        Assert.Equal(f.Size * 0.5f, item.Radius, 4);
        Assert.Equal(0.5f, item.Color.R, 3);
        Assert.Equal(0.3f, item.Color.B, 3);
        Assert.Same(f, item.Source);
    }

    /// <summary>
    /// Every case starts from the lamp 20 m straight ahead, which is drawn when left alone, and
    /// changes one condition. A name that matches no case would leave the flare visible and fail
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("behind the camera")]
    [InlineData("behind a wall")]
    [InlineData("off the screen")]
    [InlineData("beyond its range")]
    [InlineData("switched off")]
    [InlineData("brightness 0")]
    [InlineData("no flare layer")]
    [InlineData("flare layer off")]
    public void Flare_IsHidden(string why)
    {
        var f = Flare(new Vector3(0f, 0f, 20f));
        switch (why)
        {
            case "behind the camera": f.Transform.Position = new Vector3(0f, 0f, -20f); break;
            case "behind a wall": Wall(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.5f)); break;
            // 60 m to the side at 20 m depth is about 72 degrees off the axis.
            case "off the screen": f.Transform.Position = new Vector3(60f, 0f, 20f); break;
            case "beyond its range": f.Range = 15f; break;
            case "switched off": f.Enabled = false; break;
            case "brightness 0": f.Brightness = 0f; break;
            case "no flare layer": EngineObject.Destroy(camera.GetComponent<FlareLayer>()); break;
            case "flare layer off": camera.GetComponent<FlareLayer>()!.Enabled = false; break;
        }

        Assert.Empty(Drawn());
    }

    [Theory]
    [InlineData("a trigger in the way")]
    [InlineData("its own housing at the bulb")]
    [InlineData("a wall on a layer it ignores")]
    [InlineData("a wall beside the line")]
    public void Flare_IsNotHiddenBy(string what)
    {
        var f = Flare(new Vector3(0f, 0f, 20f));
        switch (what)
        {
            case "a trigger in the way": Wall(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.5f), trigger: true); break;
            // The housing spans z 19.9 to 20.3, so the bulb at 20 sits inside it and the sight
            // line enters it 0.1 m before its end. A hit that close to the flare must not count as
            // an obstacle.
            case "its own housing at the bulb": Wall(new Vector3(0f, 0f, 20.1f), new Vector3(0.4f, 0.4f, 0.4f)); break;
            case "a wall on a layer it ignores":
                // The wall stands across the line as in the hidden case; clearing bit 13 in the
                // flare's mask is what lets the line through.
                Wall(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.5f), layer: 13);
                f.OcclusionMask = ~(1 << 13);
                break;
            // This wall spans x 3 to 7, while the sight line runs along x = 0.
            case "a wall beside the line": Wall(new Vector3(5f, 0f, 10f), new Vector3(4f, 4f, 0.5f)); break;
        }

        Assert.Single(Drawn());
    }

    [Fact]
    public void Flare_NearTheEndOfItsRange_Fades()
    {
        // Brightness stays at 1, so the halved colour and radius come from the range alone: the
        // fade starts at 80 m, and (100 - 90) / 20 = 0.5.
        var f = Flare(new Vector3(0f, 0f, 90f));
        f.Range = 100f;

        var item = Assert.Single(Drawn());

        // 10 m short of 100: half way through the last fifth.
        Assert.Equal(0.5f, item.Color.R, 2);
        Assert.Equal(f.Size * 0.5f, item.Radius, 3);
    }

    [Fact]
    public void SunFlare_StandsAgainstItsLightsDirection_AndHidesBehindTheScenery()
    {
        var sun = new GameObject("Sun");
        // The flare is seen opposite to the way the light travels, here along (0, 0.2, 1):
        // straight ahead and about 11 degrees up, hence the viewport Y above one half.
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0f, -0.2f, -1f));
        var f = sun.AddComponent<LensFlare>();
        f.Directional = true;
        // A directional flare takes its place from the rotation. If the position counted, this
        // move would shift the flare off the middle column.
        sun.Transform.Position = new Vector3(500f, 500f, 500f);

        var item = Assert.Single(Drawn());
        Assert.Equal(0.5f, item.Viewport.X, 3);
        Assert.True(item.Viewport.Y > 0.5f);

        // Occlusion is tested every few frames: a wall put up hides the sun within that many.
        Wall(new Vector3(0f, 30f, 150f), new Vector3(200f, 80f, 2f));
        // The loop runs one tick fewer than the interval and the last Drawn adds the missing one.
        // At a depth of 150 m the sight line is 30 m up, which is the middle of the wall.
        for (int i = 1; i < RenderModule.For(engine).FlareOcclusionInterval; i++) Drawn();
        Assert.Empty(Drawn());
    }
}
