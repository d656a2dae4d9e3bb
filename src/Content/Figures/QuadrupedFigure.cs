/*
 * Turns a table of proportions and colours into a box-built animal with matching animation. Create
 * derives bone positions and box sizes from a Look, then asks Clips for the motion and passes both
 * to FigureBuilder.Finish. Clips keeps one set per animal name in a shared dictionary and calls
 * BuildClips when a name is first met. Body height is worked out in Create and passed down,
 * because the clips place the body by position and have to agree with the skeleton.
 */
using System.Numerics;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Figures;

/// <summary>
/// Four-legged animals of boxes, feet at the origin, facing +z: a body, neck, head with a jaw, a tail and
/// four legs of two parts each. Clips: "idle1", "idleLookAround", "walk", "run", "standBite", "death" (once).
/// </summary>
internal static class QuadrupedFigure
{
    /// <summary>Proportions (metres) and colours of one kind of animal.</summary>
    internal sealed record Look(string Name, float Length, float Depth, float Width, float LegHeight, float Head,
        Color32 Coat, Color32 Legs, Color32 Face, bool Wool = false, bool Tusks = false, bool Ears = true);

    private static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    public static readonly Look Wolf = new("Wolf", 1.0f, 0.34f, 0.28f, 0.5f, 0.24f, C(122, 118, 112), C(96, 92, 88), C(150, 146, 138));
    /// <summary>
    /// Wool enlarges the body by a tenth, gives the upper legs the coat colour and shortens the
    /// ears and tail.
    /// </summary>
    public static readonly Look Sheep = new("Sheep", 0.95f, 0.5f, 0.5f, 0.38f, 0.22f, C(236, 232, 220), C(48, 44, 42), C(56, 52, 50), Wool: true);
    /// <summary>
    /// Tusks also brings the back ridge, the snout plate and thicker legs, so it can't be set for
    /// the teeth alone.
    /// </summary>
    public static readonly Look Boar = new("Boar", 1.15f, 0.5f, 0.42f, 0.36f, 0.3f, C(86, 62, 44), C(60, 44, 32), C(74, 54, 40), Tusks: true);

    /// <summary>
    /// The key is the name alone, so one name has to stand for one set of proportions: the first
    /// Look to arrive under it fixes the body height and lying height in the stored clips. Looks
    /// that differ just in colour can share a name. Access goes through the lock in Clips.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip[]> clipSets = new();

    public static GameObject Create(Look look, int meshLayer)
    {
        var f = new FigureBuilder(look.Name);
        // The hip joint lies a little above the belly, so that the legs start inside the body and
        // no gap shows when they swing. For the wolf: 0.5 + 0.34 * 0.15 = 0.551.
        float hipY = look.LegHeight + look.Depth * 0.15f;
        // Half the depth above the leg height puts the body bone at mid-body and its underside
        // exactly at LegHeight; for the wolf 0.5 + 0.17 = 0.67.
        float bodyY = look.LegHeight + look.Depth * 0.5f;
        float halfL = look.Length * 0.5f, halfW = look.Width * 0.5f;
        f.Bone("Body", null, new Vector3(0f, bodyY, 0f));
        f.Bone("Neck", "Body", new Vector3(0f, look.Depth * 0.2f, halfL * 0.9f));
        f.Bone("Head", "Neck", new Vector3(0f, look.Head * 0.5f, look.Head * 0.6f));
        f.Bone("Jaw", "Head", new Vector3(0f, -look.Head * 0.25f, look.Head * 0.3f));
        f.Bone("Tail", "Body", new Vector3(0f, look.Depth * 0.3f, -halfL));
        // The signs place each leg: x -1 is left and 1 right, z 1 is front and -1 back. The
        // suffixes become part of the bone names that the clips use.
        foreach (var (leg, x, z) in new[] { ("FL", -1f, 1f), ("FR", 1f, 1f), ("BL", -1f, -1f), ("BR", 1f, -1f) })
        {
            // The leg bone hangs from the body, so hipY - bodyY is negative and brings the joint
            // to hipY above the ground. The insets keep the legs within the outline: the wolf's
            // sit at 0.09 to the side and 0.38 along.
            f.Bone("Leg" + leg, "Body", new Vector3(x * (halfW - 0.05f), hipY - bodyY, z * (halfL - 0.12f)));
            f.Bone("Shin" + leg, "Leg" + leg, new Vector3(0f, -hipY * 0.5f, 0f));
            float thick = look.Tusks ? 0.11f : 0.08f;
            // Slightly longer than half the hip height, so it overlaps the shin at the knee and
            // the joint stays closed when bent.
            f.Box("Leg" + leg, new Vector3(0f, -hipY * 0.25f, 0f), new Vector3(thick * 1.3f, hipY * 0.56f, thick * 1.5f), look.Wool ? look.Coat : look.Legs);
            // The shin starts at half hipY and reaches 0.51 of hipY below that, so the foot ends
            // at ground level, about 5 mm under it for the wolf.
            f.Box("Shin" + leg, new Vector3(0f, -hipY * 0.25f, 0f), new Vector3(thick, hipY * 0.52f, thick), look.Legs);
        }

        // The taper's base stays at half the unscaled depth below the bone, so a fleece grows
        // upwards and outwards but not down over the legs: the sheep's back rises from 0.25 to 0.3
        // above the bone.
        float bodyScale = look.Wool ? 1.1f : 1f;
        f.Taper("Body", new Vector3(0f, -look.Depth * 0.5f, 0f), new Vector2(look.Width * 0.85f, look.Length) * bodyScale,
            new Vector2(look.Width, look.Length * 0.95f) * bodyScale, look.Depth * bodyScale, look.Coat);
        // A bristle ridge, half sunk into the back: on the boar it spans 0.225 to 0.325 above the
        // body bone, and the back is at 0.25.
        if (look.Tusks)
            f.Box("Body", new Vector3(0f, look.Depth * 0.55f, look.Length * 0.1f), new Vector3(0.08f, 0.1f, look.Length * 0.6f), look.Legs);
        f.Taper("Neck", new Vector3(0f, -look.Depth * 0.3f, -0.04f), new Vector2(look.Width * 0.6f, look.Head),
            new Vector2(look.Width * 0.5f, look.Head * 0.8f), look.Depth * 0.6f, look.Wool ? look.Coat : look.Coat);
        f.Box("Head", new Vector3(0f, 0f, 0f), new Vector3(look.Head * 0.8f, look.Head * 0.8f, look.Head), look.Face);
        // The snout and lower jaw: the jaw opens for a bite.
        f.Box("Head", new Vector3(0f, 0.01f, look.Head * 0.7f), new Vector3(look.Head * 0.5f, look.Head * 0.4f, look.Head * 0.6f), look.Face);
        // This box hangs on the Jaw bone, not the head, so that the bite and death clips can open
        // the mouth.
        f.Box("Jaw", new Vector3(0f, -0.02f, look.Head * 0.3f), new Vector3(look.Head * 0.45f, look.Head * 0.16f, look.Head * 0.6f), look.Legs);
        if (look.Tusks)
        {
            // The tusks belong to the jaw as well and move with it.
            f.Box("Jaw", new Vector3(-look.Head * 0.22f, 0.06f, look.Head * 0.5f), new Vector3(0.03f, 0.09f, 0.03f), C(236, 228, 204));
            f.Box("Jaw", new Vector3(look.Head * 0.22f, 0.06f, look.Head * 0.5f), new Vector3(0.03f, 0.09f, 0.03f), C(236, 228, 204));
            // The snout box ends at 1.0 head lengths; this plate is centred at 1.05, so its face
            // stands clear in front.
            f.Box("Head", new Vector3(0f, 0.01f, look.Head * 1.05f), new Vector3(look.Head * 0.4f, look.Head * 0.3f, 0.04f), C(200, 150, 140));
        }
        if (look.Ears)
        {
            float ear = look.Wool ? 0.05f : 0.09f;
            f.Box("Head", new Vector3(-look.Head * 0.3f, look.Head * 0.45f, -look.Head * 0.2f), new Vector3(0.05f, ear * 1.5f, 0.04f), look.Face);
            f.Box("Head", new Vector3(look.Head * 0.3f, look.Head * 0.45f, -look.Head * 0.2f), new Vector3(0.05f, ear * 1.5f, 0.04f), look.Face);
        }
        // Wool is tested before tusks, so a Look with both would get the short tail. The negative
        // height below makes the tail hang down from its bone.
        float tail = look.Wool ? 0.12f : look.Tusks ? 0.2f : 0.42f;
        f.Taper("Tail", new Vector3(0f, 0f, 0f), new Vector2(0.08f, 0.08f), new Vector2(0.04f, 0.05f), -tail, look.Wool ? look.Coat : look.Coat);

        return f.Finish(Clips(look, bodyY), meshLayer);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Lookup and build happen under one lock, so two threads creating the same kind get the same
    /// array and it's built once. The set is stored after BuildClips returns, so an exception
    /// leaves no entry and the next call tries again.
    /// </summary>
    private static AnimationClip[] Clips(Look look, float bodyY)
    {
        lock (clipSets)
        {
            if (clipSets.TryGetValue(look.Name, out var set)) return set;
            clipSets[look.Name] = set = BuildClips(look, bodyY);
            return set;
        }
    }

    private static AnimationClip[] BuildClips(Look look, float bodyY)
    {
        // Move keys are positions, so each starts from the rest height given by Create; a bare
        // offset would drop the body to the ground.
        var body = V(0f, bodyY, 0f);
        var idle1 = new AnimationClip("idle1", 3f)
            .Move("Body", (0f, body), (1.5f, body + V(0f, 0.01f, 0f)))
            .Rotate("Neck", (0f, V(8f, 0f, 0f)), (1.5f, V(2f, 4f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (1.5f, V(-5f, -6f, 0f)))
            .Rotate("Tail", (0f, V(-20f, -15f, 0f)), (1f, V(-20f, 15f, 0f)), (2f, V(-20f, -5f, 0f)));
        // The neck holds each side for about a second, while the head has no second key there and
        // already begins to turn back. At the extremes the angles add up to 35 + 15 = 50 degrees.
        var look1 = new AnimationClip("idleLookAround", 4f)
            .Rotate("Neck", (0f, V(-5f, 0f, 0f)), (0.8f, V(-10f, 35f, 0f)), (1.8f, V(-10f, 35f, 0f)), (2.6f, V(-10f, -35f, 0f)), (3.4f, V(-10f, -35f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.8f, V(0f, 15f, 0f)), (2.6f, V(0f, -15f, 0f)))
            .Rotate("Tail", (0f, V(-35f, 0f, 0f)), (2f, V(-30f, 10f, 0f)));
        // Diagonal legs move together: front left with back right, then the other pair half a
        // second later. A shin folds while its leg swings forwards, front ones with positive
        // angles and hind ones with negative, since the joints bend opposite ways.
        var walk = new AnimationClip("walk", 1f)
            .Move("Body", (0f, body), (0.25f, body + V(0f, 0.02f, 0f)), (0.5f, body), (0.75f, body + V(0f, 0.02f, 0f)))
            .Rotate("LegFL", (0f, V(-22f, 0f, 0f)), (0.5f, V(20f, 0f, 0f)))
            .Rotate("LegBR", (0f, V(-22f, 0f, 0f)), (0.5f, V(20f, 0f, 0f)))
            .Rotate("LegFR", (0f, V(20f, 0f, 0f)), (0.5f, V(-22f, 0f, 0f)))
            .Rotate("LegBL", (0f, V(20f, 0f, 0f)), (0.5f, V(-22f, 0f, 0f)))
            .Rotate("ShinFL", (0f, V(0f, 0f, 0f)), (0.5f, V(5f, 0f, 0f)), (0.75f, V(40f, 0f, 0f)))
            .Rotate("ShinBR", (0f, V(0f, 0f, 0f)), (0.5f, V(-5f, 0f, 0f)), (0.75f, V(-35f, 0f, 0f)))
            .Rotate("ShinFR", (0f, V(5f, 0f, 0f)), (0.25f, V(40f, 0f, 0f)), (0.5f, V(0f, 0f, 0f)))
            .Rotate("ShinBL", (0f, V(-5f, 0f, 0f)), (0.25f, V(-35f, 0f, 0f)), (0.5f, V(0f, 0f, 0f)))
            .Rotate("Neck", (0f, V(10f, 0f, 0f)), (0.5f, V(14f, 0f, 0f)))
            .Rotate("Tail", (0f, V(-25f, -10f, 0f)), (0.5f, V(-25f, 10f, 0f)));
        // Unlike the walk, the front legs reach forwards together while the hind legs stretch
        // back, then they gather. Slightly different angles within each pair keep them from moving
        // as one, and the body pitches nose up as the front legs reach.
        var run = new AnimationClip("run", 0.55f)
            .Move("Body", (0f, body), (0.14f, body + V(0f, 0.07f, 0f)), (0.28f, body), (0.42f, body + V(0f, 0.05f, 0f)))
            .Rotate("Body", (0f, V(-6f, 0f, 0f)), (0.28f, V(6f, 0f, 0f)))
            .Rotate("LegFL", (0f, V(-45f, 0f, 0f)), (0.28f, V(40f, 0f, 0f)))
            .Rotate("LegFR", (0f, V(-38f, 0f, 0f)), (0.28f, V(45f, 0f, 0f)))
            .Rotate("LegBL", (0f, V(40f, 0f, 0f)), (0.28f, V(-45f, 0f, 0f)))
            .Rotate("LegBR", (0f, V(45f, 0f, 0f)), (0.28f, V(-38f, 0f, 0f)))
            .Rotate("ShinFL", (0f, V(10f, 0f, 0f)), (0.35f, V(70f, 0f, 0f)))
            .Rotate("ShinFR", (0f, V(15f, 0f, 0f)), (0.38f, V(70f, 0f, 0f)))
            .Rotate("ShinBL", (0f, V(-50f, 0f, 0f)), (0.28f, V(-5f, 0f, 0f)))
            .Rotate("ShinBR", (0f, V(-55f, 0f, 0f)), (0.3f, V(-5f, 0f, 0f)))
            .Rotate("Neck", (0f, V(-4f, 0f, 0f)), (0.28f, V(12f, 0f, 0f)))
            .Rotate("Tail", (0f, V(-10f, 0f, 0f)), (0.28f, V(5f, 0f, 0f)));
        // The jaw opens and shuts twice per clip, closing at 0.22 and 0.55 s, as the body lunges 8
        // cm. The head pitches against the neck to keep the muzzle nearly level: 25 - 20 = 5 at
        // the start, 28 - 22 = 6 at 0.35 s.
        var bite = new AnimationClip("standBite", 0.7f)
            .Move("Body", (0f, body + V(0f, -0.03f, -0.05f)), (0.35f, body + V(0f, -0.04f, 0.03f)))
            .Rotate("Body", (0f, V(-4f, 0f, 0f)), (0.35f, V(2f, 0f, 0f)))
            .Rotate("LegFL", (0f, V(-18f, 0f, 0f)), (0.35f, V(-10f, 0f, 0f)))
            .Rotate("LegFR", (0f, V(-14f, 0f, 0f)), (0.35f, V(-8f, 0f, 0f)))
            .Rotate("LegBL", (0f, V(12f, 0f, 0f)))
            .Rotate("LegBR", (0f, V(14f, 0f, 0f)))
            .Rotate("Neck", (0f, V(25f, 0f, 0f)), (0.2f, V(12f, 0f, 0f)), (0.35f, V(28f, 0f, 0f)), (0.55f, V(10f, 0f, 0f)))
            .Rotate("Head", (0f, V(-20f, 0f, 0f)), (0.2f, V(-5f, 0f, 0f)), (0.35f, V(-22f, 0f, 0f)))
            .Rotate("Jaw", (0f, V(0f, 0f, 0f)), (0.12f, V(38f, 0f, 0f)), (0.22f, V(0f, 0f, 0f)), (0.45f, V(36f, 0f, 0f)), (0.55f, V(0f, 0f, 0f)))
            .Rotate("Tail", (0f, V(-5f, 0f, 0f)), (0.35f, V(0f, 0f, 0f)));
        // On its side the animal's width becomes its height, so the body bone rests half a width
        // up plus 2 cm: 0.16 for the wolf, 0.27 for the sheep. This is why clips can't be shared
        // between kinds.
        var lying = V(0f, look.Width * 0.5f + 0.02f, 0f);
        // The positive roll brings the left side down. It reaches 88 degrees at 0.9 s, just before
        // the body lands at 0.95 s, then eases back to 86 while the position is held.
        var death = new AnimationClip("death", 1.2f, WrapMode.Once)
            // It rolls onto its side before it drops, so that its legs clear the ground.
            .Move("Body", (0f, body), (0.3f, body + V(0f, 0.06f, 0f)), (0.6f, body + V(0f, 0.03f, 0f)), (0.95f, lying), (1.2f, lying))
            .Rotate("Body", (0f, V(0f, 0f, 0f)), (0.3f, V(-8f, 0f, 12f)), (0.9f, V(0f, 0f, 88f)), (1.2f, V(0f, 0f, 86f)))
            .Rotate("Neck", (0f, V(0f, 0f, 0f)), (1f, V(-20f, 0f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (1f, V(10f, 0f, 0f)))
            .Rotate("Jaw", (0f, V(0f, 0f, 0f)), (1f, V(20f, 0f, 0f)))
            .Rotate("LegFL", (0f, V(0f, 0f, 0f)), (1f, V(-30f, 0f, 0f)))
            .Rotate("LegFR", (0f, V(0f, 0f, 0f)), (1f, V(-20f, 0f, 0f)))
            .Rotate("LegBL", (0f, V(0f, 0f, 0f)), (1f, V(25f, 0f, 0f)))
            .Rotate("LegBR", (0f, V(0f, 0f, 0f)), (1f, V(15f, 0f, 0f)))
            .Rotate("Tail", (0f, V(-20f, 0f, 0f)), (1f, V(10f, 0f, 0f)));
        return [idle1, look1, walk, run, bite, death];
    }
}
