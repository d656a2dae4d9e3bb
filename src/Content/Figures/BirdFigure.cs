/*
 * Builds the bird template and its six animation clips. Create lays out the bones, hangs boxes on
 * them through a FigureBuilder and passes the clips to Finish, which gives back an inactive object
 * that has to be instantiated and switched on. BuildClips runs once, on the first Create, and
 * later birds share its result. Bones and clips are joined only by bone names, so a renamed bone
 * must be renamed in the clips as well.
 */
using System.Numerics;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Figures;

/// <summary>
/// A large perching bird of boxes (2 m of wing span), feet at the origin, facing +z: body, head, tail and
/// two wings of two parts each, folded along the body while perched. Clips: "idle1", "idle2" (pecking),
/// "idle3" (a wing shuffle), "goToFly" (once: the take-off), "fly", "landing" (a glide).
/// </summary>
internal static class BirdFigure
{
    /// <summary>
    /// Lazy for a reason of order: static fields are set from top to bottom, so building the clips
    /// right here would read BodyRest and the fold angles while they are still zero.
    /// </summary>
    private static readonly Lazy<AnimationClip[]> clips = new(BuildClips);
    /// <summary>
    /// The body's rest height is also the base of the Move keys below, which give whole positions
    /// rather than offsets from rest. Change it and the legs no longer reach the ground.
    /// </summary>
    private static readonly Vector3 BodyRest = new(0f, 0.2f, 0f);

    private static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    public static GameObject Create(int meshLayer)
    {
        var f = new FigureBuilder("Bird");
        var feathers = C(58, 54, 62);
        var wing = C(84, 78, 88);
        var belly = C(196, 190, 180);
        var beak = C(236, 170, 40);
        // A parent must be added before its children, because Bone looks the parent up by name.
        // All bones must also stand before the boxes, which are placed from the summed offsets.
        f.Bone("Body", null, BodyRest);
        f.Bone("Head", "Body", new Vector3(0f, 0.1f, 0.17f));
        f.Bone("Tail", "Body", new Vector3(0f, 0.02f, -0.17f));
        f.Bone("WingL", "Body", new Vector3(-0.08f, 0.06f, 0.03f));
        f.Bone("WingTipL", "WingL", new Vector3(-0.32f, 0f, 0f));
        f.Bone("WingR", "Body", new Vector3(0.08f, 0.06f, 0.03f));
        f.Bone("WingTipR", "WingR", new Vector3(0.32f, 0f, 0f));

        f.Box("Body", new Vector3(0f, 0f, 0f), new Vector3(0.18f, 0.16f, 0.36f), feathers);
        f.Box("Body", new Vector3(0f, -0.05f, 0.03f), new Vector3(0.15f, 0.08f, 0.26f), belly);
        // Legs: the body's 0.2 less 0.14 and half of 0.13 puts their ends at -0.005, just under
        // the ground. They follow the body, having no bones of their own.
        f.Box("Body", new Vector3(-0.04f, -0.14f, 0.01f), new Vector3(0.025f, 0.13f, 0.025f), beak);
        f.Box("Body", new Vector3(0.04f, -0.14f, 0.01f), new Vector3(0.025f, 0.13f, 0.025f), beak);
        f.Box("Head", new Vector3(0f, 0.02f, 0.02f), new Vector3(0.12f, 0.12f, 0.14f), feathers);
        f.Taper("Head", new Vector3(0f, 0f, 0.09f), new Vector2(0.05f, 0.04f), new Vector2(0.03f, 0.02f), 0.03f, beak);
        f.Box("Head", new Vector3(0f, 0.0f, 0.13f), new Vector3(0.04f, 0.03f, 0.07f), beak);
        f.Box("Tail", new Vector3(0f, 0f, -0.1f), new Vector3(0.18f, 0.03f, 0.2f), feathers);
        // One side is the mirror of the other through the sign x. The inner wing runs from -0.005
        // to 0.325 along its bone, so it slightly overlaps both the body joint and the tip joint
        // at 0.32 and leaves no gap when bent.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            f.Box("Wing" + side, new Vector3(x * 0.16f, 0f, -0.02f), new Vector3(0.33f, 0.03f, 0.2f), wing);
            f.Box("WingTip" + side, new Vector3(x * 0.15f, 0f, -0.04f), new Vector3(0.3f, 0.02f, 0.16f), feathers);
        }
        // Half the built span is 0.08 + 0.32 + 0.3 = 0.7 m, so 1.4 m in all, and the scale below
        // makes it 2.1 m. The scale sits on the root, which no clip here animates.
        var bird = f.Finish(clips.Value, meshLayer);
        // Drawn at one and a half times its build size, to read from a vehicle a few metres away.
        bird.Transform.LocalScale = new Vector3(1.5f);
        return bird;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Folded: the wings swing back along the body and droop a little, the tips doubled back over them.
    private static readonly Vector3 FoldL = new(0f, -96f, 12f), FoldR = new(0f, 96f, -12f);
    /// <summary>
    /// Right-hand angles are the left ones with y and z negated and x kept. The wing keys in the
    /// clips follow the same rule, so edit them in pairs.
    /// </summary>
    private static readonly Vector3 TipFoldL = new(0f, 168f, -6f), TipFoldR = new(0f, -168f, 6f);

    /// <summary>
    /// Holds the wing tips folded with a single key each. The caller adds the inner wings, since
    /// idle3 moves them.
    /// </summary>
    private static AnimationClip Perched(string name, float length) =>
        new AnimationClip(name, length)
            .Rotate("WingTipL", (0f, TipFoldL))
            .Rotate("WingTipR", (0f, TipFoldR));

    private static AnimationClip[] BuildClips()
    {
        var idle1 = Perched("idle1", 2.4f)
            .Rotate("WingL", (0f, FoldL))
            .Rotate("WingR", (0f, FoldR))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.5f, V(0f, 35f, 0f)), (1.1f, V(0f, 35f, 0f)), (1.6f, V(-5f, -30f, 0f)), (2.1f, V(-5f, -30f, 0f)))
            .Rotate("Tail", (0f, V(-10f, 0f, 0f)), (1.2f, V(-14f, 0f, 0f)))
            .Rotate("Body", (0f, V(-12f, 0f, 0f)));
        // The head is a child of the body, so their pitches add up: 35 + 30 = 65 degrees at the
        // bottom of the peck. The tail's -35 cancels the body's tilt at that moment. Everything is
        // back by 0.3 s, which leaves a pause of 0.2 s.
        var idle2 = Perched("idle2", 0.5f)
            .Rotate("WingL", (0f, FoldL))
            .Rotate("WingR", (0f, FoldR))
            .Rotate("Body", (0f, V(-10f, 0f, 0f)), (0.15f, V(35f, 0f, 0f)), (0.3f, V(-10f, 0f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.15f, V(30f, 0f, 0f)), (0.3f, V(0f, 0f, 0f)))
            .Rotate("Tail", (0f, V(-10f, 0f, 0f)), (0.15f, V(-35f, 0f, 0f)), (0.3f, V(-10f, 0f, 0f)));
        var idle3 = Perched("idle3", 0.5f)
            .Rotate("WingL", (0f, FoldL), (0.25f, FoldL + V(0f, 20f, -25f)))
            .Rotate("WingR", (0f, FoldR), (0.25f, FoldR + V(0f, -20f, 25f)))
            .Rotate("Body", (0f, V(-12f, 0f, 0f)), (0.25f, V(-16f, 0f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.25f, V(10f, 0f, 0f)));
        // Starts from the perched pose, crouches until 0.12 s, then beats the wings. The body ends
        // 0.15 above rest, the height at which "fly" begins, so the change of clip does not make
        // it jump.
        var goToFly = new AnimationClip("goToFly", 0.6f, WrapMode.Once)
            .Move("Body", (0f, BodyRest), (0.12f, BodyRest + V(0f, -0.06f, 0f)), (0.3f, BodyRest + V(0f, 0.1f, 0f)), (0.6f, BodyRest + V(0f, 0.15f, 0f)))
            .Rotate("Body", (0f, V(-12f, 0f, 0f)), (0.12f, V(10f, 0f, 0f)), (0.6f, V(-5f, 0f, 0f)))
            .Rotate("WingL", (0f, FoldL), (0.12f, V(0f, -20f, -70f)), (0.26f, V(0f, 0f, 40f)), (0.42f, V(0f, 0f, -65f)), (0.6f, V(0f, 0f, 35f)))
            .Rotate("WingR", (0f, FoldR), (0.12f, V(0f, 20f, 70f)), (0.26f, V(0f, 0f, -40f)), (0.42f, V(0f, 0f, 65f)), (0.6f, V(0f, 0f, -35f)))
            .Rotate("WingTipL", (0f, TipFoldL), (0.2f, V(0f, 0f, -10f)), (0.34f, V(0f, 0f, 25f)), (0.5f, V(0f, 0f, -15f)))
            .Rotate("WingTipR", (0f, TipFoldR), (0.2f, V(0f, 0f, 10f)), (0.34f, V(0f, 0f, -25f)), (0.5f, V(0f, 0f, 15f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.3f, V(-15f, 0f, 0f)));
        // The tips turn at 0.1 and 0.26 s, between the turns of the inner wings at 0 and 0.18 s,
        // so they trail the beat instead of moving as one stiff board.
        var fly = new AnimationClip("fly", 0.36f)
            .Move("Body", (0f, BodyRest + V(0f, 0.15f, 0f)), (0.18f, BodyRest + V(0f, 0.19f, 0f)))
            .Rotate("Body", (0f, V(-3f, 0f, 0f)), (0.18f, V(2f, 0f, 0f)))
            .Rotate("WingL", (0f, V(0f, 0f, -55f)), (0.18f, V(0f, 0f, 35f)))
            .Rotate("WingR", (0f, V(0f, 0f, 55f)), (0.18f, V(0f, 0f, -35f)))
            .Rotate("WingTipL", (0f, V(0f, 0f, 15f)), (0.1f, V(0f, 0f, -20f)), (0.26f, V(0f, 0f, 25f)))
            .Rotate("WingTipR", (0f, V(0f, 0f, -15f)), (0.1f, V(0f, 0f, 20f)), (0.26f, V(0f, 0f, -25f)))
            .Rotate("Tail", (0f, V(0f, 0f, 0f)), (0.18f, V(-5f, 0f, 0f)))
            .Rotate("Head", (0f, V(-8f, 0f, 0f)), (0.18f, V(-4f, 0f, 0f)));
        // The body is pitched back, and the tail is widened to 1.4 times in x to look fanned out.
        // No other clip has a scale key for the tail.
        var landing = new AnimationClip("landing", 0.8f)
            .Move("Body", (0f, BodyRest + V(0f, 0.12f, 0f)), (0.4f, BodyRest + V(0f, 0.1f, 0f)))
            .Rotate("Body", (0f, V(-22f, 0f, 0f)), (0.4f, V(-26f, 0f, 0f)))
            .Rotate("WingL", (0f, V(0f, 10f, -20f)), (0.4f, V(0f, 10f, 12f)))
            .Rotate("WingR", (0f, V(0f, -10f, 20f)), (0.4f, V(0f, -10f, -12f)))
            .Rotate("WingTipL", (0f, V(0f, 0f, -8f)), (0.4f, V(0f, 0f, 10f)))
            .Rotate("WingTipR", (0f, V(0f, 0f, 8f)), (0.4f, V(0f, 0f, -10f)))
            .Rotate("Tail", (0f, V(-25f, 0f, 0f)))
            .Scale("Tail", (0f, V(1.4f, 1f, 1f)))
            .Rotate("Head", (0f, V(18f, 0f, 0f)));
        // The order matters at the front: Finish makes the first clip the default, so a bird left
        // alone plays idle1.
        return [idle1, idle2, idle3, goToFly, fly, landing];
    }
}
