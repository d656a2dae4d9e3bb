/*
 * Checks the figures in two ways. The first theory reads the template and confirms that each clip
 * exists and moves only nodes the figure has. The others place live copies through Live, play
 * clips tick by tick and measure the skinned mesh with PosedBounds, so they judge the vertices as
 * posed and not the bones. The Clips table feeds both theories, so a clip name added there is
 * tested for existence and for its poses.
 */
using System.Numerics;
using Veltrane.Content.Figures;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests.Figures;

public sealed class FigureTests : IDisposable
{
    private readonly Engine engine = new();

    public FigureTests() => FigureContent.RegisterFigures(engine);

    public void Dispose() => engine.Dispose();

    // Every clip a game component plays on each figure.
    public static TheoryData<string, string[]> Clips => new()
    {
        { FigureContent.Man, ["idle1", "idle2", "idle3", "waving", "walking", "climbing", "death", "idleLookAround", "phonelong", "waiting"] },
        { FigureContent.Woman, ["idle3", "waving", "walking", "climbing", "death", "phonelong", "waiting"] },
        { FigureContent.Wolf, ["walk", "run", "idle1", "standBite", "death", "idleLookAround"] },
        { FigureContent.Sheep, ["walk", "run", "idle1", "standBite", "death"] },
        { FigureContent.Bird, ["idle1", "idle2", "idle3", "goToFly", "fly", "landing"] },
        { FigureContent.Boar, ["walk", "run", "idle1", "death"] },
    };

    /// <summary>
    /// UpdateWhenOffscreen is switched on because no camera looks at the figure, and the
    /// measurements need the mesh posed on every tick.
    /// </summary>
    private static (GameObject go, Animation anim, SkinnedMeshRenderer skin) Live(string path)
    {
        var go = FigureContent.Place(path, Vector3.Zero, 0f)!;
        var skin = go.GetComponentInChildren<SkinnedMeshRenderer>()!;
        skin.UpdateWhenOffscreen = true;
        return (go, go.GetComponent<Animation>()!, skin);
    }

    /// <summary>
    /// Reads the posed mesh from the MeshRenderer, not the shared rest mesh. The box starts at the
    /// first vertex, so the origin is not drawn into it by accident; the mesh must have at least
    /// one vertex.
    /// </summary>
    private static Bounds PosedBounds(SkinnedMeshRenderer skin)
    {
        var mesh = skin.GetComponent<MeshRenderer>()!.Mesh!;
        var b = Bounds.FromMinMax(mesh.VertexView[0], mesh.VertexView[0]);
        foreach (var v in mesh.VertexView) b.Encapsulate(v);
        return b;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Figure_HasEveryClipItsPlayersName_EachKeyingOnlyNodesItHas(string path, string[] clips)
    {
        var template = engine.Resources.Load<GameObject>(path)!;
        var anim = template.GetComponent<Animation>()!;
        foreach (var name in clips)
        {
            var clip = anim.GetClip(name);
            Assert.True(clip != null, $"{path} has no clip '{name}'");
            // A curve may name its node by path from the root or by a bare name deeper down;
            // either lookup will do.
            foreach (var curve in clip!.Curves)
                Assert.True(template.Transform.Find(curve.Path) != null || template.Transform.FindDeep(curve.Path) != null,
                    $"{path} '{name}' keys '{curve.Path}', which it does not have");
        }
        // The fallback lets a figure without a death clip pass, as the bird's list names none.
        Assert.Equal(WrapMode.Once, anim.GetClip("death")?.WrapMode ?? WrapMode.Once);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Figure_IsOneLowPolyDrawStandingOnItsFeet_AndEveryClipPosesIt(string path, string[] clips)
    {
        var (go, anim, skin) = Live(path);
        Assert.Single(go.GetComponentsInChildren<MeshRenderer>());
        Assert.InRange(skin.SharedMesh!.TriangleCount, 60, 1200);
        // One tick poses the mesh before the rest height is measured.
        engine.Tick(0.02f);
        var rest = PosedBounds(skin);
        Assert.InRange(rest.Min.Y, -0.05f, 0.05f);

        foreach (var name in clips)
        {
            anim.Play(name);
            var state = anim[name]!;
            state.Time = 0f;
            // Runs 0.1 s past the end, about 55 ticks for a 1 s clip, so that a clip played once
            // has time to report itself finished.
            for (int frame = 0; frame * 0.02f < state.Length + 0.1f; frame++)
            {
                engine.Tick(0.02f);
                var b = PosedBounds(skin);
                // One NaN or infinite coordinate makes the whole sum non-finite, so a single test
                // covers all three axes.
                Assert.True(float.IsFinite(b.Center.X + b.Center.Y + b.Center.Z), $"{path} '{name}' gave a non-finite pose");
                // Both boxes are aligned to the axes, so if the two extreme corners are inside,
                // every vertex is.
                Assert.True(skin.LocalBounds.Contains(b.Min) && skin.LocalBounds.Contains(b.Max),
                    $"{path} '{name}' at {state.Time:0.00} s leaves the culling box: {b.Min}..{b.Max}");
                // Nothing sinks into the ground: a figure's soles or a lying body stay above it.
                Assert.True(b.Min.Y > -0.12f, $"{path} '{name}' at {state.Time:0.00} s goes {b.Min.Y:0.00} m into the ground");
            }
            // Works both ways: a clip played once must have finished, and any other must not have.
            Assert.Equal(state.WrapMode == WrapMode.Once, state.Finished);
        }
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Theory]
    [InlineData(FigureContent.Man, 0.6f)]
    [InlineData(FigureContent.Wolf, 0.55f)]
    [InlineData(FigureContent.Boar, 0.6f)]
    public void Death_EndsLyingOnTheGround(string path, float highest)
    {
        var (_, anim, skin) = Live(path);
        engine.Tick(0.02f);
        float standing = PosedBounds(skin).Max.Y;

        anim.CrossFade("death", 0.2f);
        engine.RunSeconds(2f, 0.02f);

        // The clip has stopped but is still the current one, so the body keeps its last pose
        // instead of getting up.
        Assert.False(anim.IsPlaying("death"));
        Assert.Equal("death", anim.CurrentClip);
        // The body must be below both the fixed limit and its own standing height, so a figure
        // that never stood tall cannot pass by that alone.
        Assert.True(PosedBounds(skin).Max.Y < MathF.Min(highest, standing), $"{path} lies {PosedBounds(skin).Max.Y:0.00} m high");
    }

    [Fact]
    public void TwoCopies_PoseTheirOwnMeshes()
    {
        var (_, a, skinA) = Live(FigureContent.Man);
        var (_, b, skinB) = Live(FigureContent.Man);
        a.Play("waving");
        b.Play("death");
        engine.RunSeconds(1f, 0.02f);

        var meshA = skinA.GetComponent<MeshRenderer>()!.Mesh;
        var meshB = skinB.GetComponent<MeshRenderer>()!.Mesh;
        Assert.NotSame(meshA, meshB);
        // The heights are compared to one decimal: 1.74 and 1.68 would both round to 1.7 and fail.
        // The waving and the dying copy must differ clearly.
        Assert.NotEqual(PosedBounds(skinA).Max.Y, PosedBounds(skinB).Max.Y, 1);
    }
}
