/*
 * Builds a box-shaped person at run time and supplies the keyframed motion for it. Create lays out
 * a tree of named bones, hangs coloured boxes and tapers on them, and hands the result to
 * FigureBuilder.Finish together with the clips. BuildClips runs once, on the first read of Clips,
 * and that one array serves men and women alike. The two halves meet through bone names and the
 * hip height: a bone renamed or moved in Create needs the same change in BuildClips, since the
 * clips address bones by string.
 */
using System.Numerics;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Figures;

/// <summary>
/// A person of boxes, 1.8 m tall, feet at the origin, facing +z: hips, spine, chest, head, two arms and two
/// legs of two parts each, and a phone in the right hand that shows only while phoning. Clips: "idle1",
/// "idle2", "idle3", "idleLookAround", "waving", "walking", "climbing", "death" (once), "phonelong",
/// "waiting".
/// </summary>
internal static class PersonFigure
{
    /// <summary>
    /// Lazy runs BuildClips on the first read of Value and keeps the array, and its default mode
    /// makes other threads wait for that single build. Sharing works because both variants use the
    /// same bone names and the same rest height, so nothing specific to one figure belongs in a
    /// clip.
    /// </summary>
    private static readonly Lazy<AnimationClip[]> clips = new(BuildClips);

    public static IReadOnlyList<AnimationClip> Clips => clips.Value;

    private static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// The woman flag changes the name, colours, skirt, long hair and bare legs, while the skeleton
    /// stays identical, which is what lets one clip set drive both.
    /// </summary>
    public static GameObject Create(bool woman, int meshLayer)
    {
        var f = new FigureBuilder(woman ? "Woman" : "Man");
        var skin = woman ? C(224, 178, 150) : C(206, 160, 124);
        var top = woman ? C(196, 52, 74) : C(52, 96, 168);
        var legs = woman ? C(52, 52, 64) : C(70, 66, 58);
        var shoes = C(34, 30, 28);
        var hair = woman ? C(120, 72, 36) : C(52, 40, 30);
        // One size for both: the clips key the hips at their rest height.
        const float s = 1f;

        // Offsets are relative to the parent in the second argument, so heights add up: hips 0.95,
        // spine 1.05, chest 1.29, head 1.56. Down the leg, 0.95 - 0.02 - 0.45 puts the knee at
        // 0.48 and the ankle at 0.03. Left is negative x.
        f.Bone("Hips", null, new Vector3(0f, 0.95f * s, 0f));
        f.Bone("Spine", "Hips", new Vector3(0f, 0.1f * s, 0f));
        f.Bone("Chest", "Spine", new Vector3(0f, 0.24f * s, 0f));
        f.Bone("Head", "Chest", new Vector3(0f, 0.27f * s, 0f));
        f.Bone("ArmL", "Chest", new Vector3(-0.21f * s, 0.2f * s, 0f));
        f.Bone("ForearmL", "ArmL", new Vector3(0f, -0.29f * s, 0f));
        f.Bone("ArmR", "Chest", new Vector3(0.21f * s, 0.2f * s, 0f));
        f.Bone("ForearmR", "ArmR", new Vector3(0f, -0.29f * s, 0f));
        f.Bone("Phone", "ForearmR", new Vector3(0f, -0.27f * s, 0.03f));
        f.Bone("LegL", "Hips", new Vector3(-0.1f * s, -0.02f * s, 0f));
        f.Bone("ShinL", "LegL", new Vector3(0f, -0.45f * s, 0f));
        f.Bone("LegR", "Hips", new Vector3(0.1f * s, -0.02f * s, 0f));
        f.Bone("ShinR", "LegR", new Vector3(0f, -0.45f * s, 0f));

        f.Box("Hips", new Vector3(0f, 0.02f, 0f) * s, new Vector3(0.34f, 0.16f, 0.2f) * s, legs);
        // The skirt: the negative height makes the taper run downwards, from 0.08 above the hip
        // bone to 0.34 below it, widening from 0.34 by 0.22 to 0.5 by 0.34. It hangs on the hips
        // rather than the legs, so it doesn't swing with a stride.
        if (woman) f.Taper("Hips", new Vector3(0f, 0.08f, 0f) * s, new Vector2(0.34f, 0.22f) * s, new Vector2(0.5f, 0.34f) * s, -0.42f * s, top);
        f.Taper("Spine", new Vector3(0f, -0.02f, 0f) * s, new Vector2(0.32f, 0.19f) * s, new Vector2(0.4f, 0.22f) * s, 0.28f * s, top);
        f.Taper("Chest", new Vector3(0f, 0.04f, 0f) * s, new Vector2(0.4f, 0.22f) * s, new Vector2(0.44f, 0.2f) * s, 0.18f * s, top);
        f.Box("Head", new Vector3(0f, 0.03f, 0f) * s, new Vector3(0.08f, 0.08f, 0.08f) * s, skin);
        f.Box("Head", new Vector3(0f, 0.15f, 0.01f) * s, new Vector3(0.2f, 0.23f, 0.22f) * s, skin);
        // The hair tops out at 0.25 + 0.03 above the head bone, which at 1.56 gives a total height
        // of 1.84.
        f.Box("Head", new Vector3(0f, 0.25f, -0.015f) * s, new Vector3(0.22f, 0.06f, 0.24f) * s, hair);
        if (woman) f.Box("Head", new Vector3(0f, 0.1f, -0.1f) * s, new Vector3(0.22f, 0.3f, 0.06f) * s, hair);
        foreach (var side in new[] { "L", "R" })
        {
            f.Box("Arm" + side, new Vector3(0f, -0.13f, 0f) * s, new Vector3(0.11f, 0.3f, 0.12f) * s, top);
            f.Box("Forearm" + side, new Vector3(0f, -0.12f, 0f) * s, new Vector3(0.09f, 0.26f, 0.1f) * s, skin);
            f.Box("Forearm" + side, new Vector3(0f, -0.28f, 0f) * s, new Vector3(0.08f, 0.08f, 0.1f) * s, skin);
            // The woman's legs take the skin colour because her skirt, not trousers, covers the
            // thighs.
            f.Box("Leg" + side, new Vector3(0f, -0.22f, 0f) * s, new Vector3(0.15f, 0.46f, 0.16f) * s, woman ? skin : legs);
            f.Box("Shin" + side, new Vector3(0f, -0.22f, 0f) * s, new Vector3(0.12f, 0.42f, 0.13f) * s, woman ? skin : legs);
            // The shoe sits 0.05 forward of the ankle so that the toes point to +z. Its underside
            // is 0.45 + 0.035 below the knee at 0.48, which brings it level with the ground to
            // within 5 mm.
            f.Box("Shin" + side, new Vector3(0f, -0.45f, 0.05f) * s, new Vector3(0.12f, 0.07f, 0.26f) * s, shoes);
        }
        f.Box("Phone", Vector3.Zero, new Vector3(0.03f, 0.13f, 0.07f) * s, C(24, 24, 28));
        // Passing "Phone" singles out that bone for Finish; it pairs with the Scale key in
        // "phonelong", the one clip that sets the phone to full size.
        return f.Finish(Clips, meshLayer, "Phone");
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each key is a time in seconds with a pose. Negative x swings a hanging limb forwards and
    /// positive x folds a knee back; positive z lifts the right arm outwards and negative z the
    /// left. A track with a single key holds that pose.
    /// </summary>
    private static AnimationClip[] BuildClips()
    {
        // Move keys are positions, not offsets from rest, so this must equal the height of the hip
        // bone in Create; otherwise the figure would jump up or down whenever a clip that moves
        // the hips plays.
        var hips = V(0f, 0.95f, 0f);
        // The chest leans by -3 while the head, its descendant, turns by +3, so the two cancel and
        // the gaze stays level as the figure breathes.
        var idle1 = new AnimationClip("idle1", 3f)
            .Rotate("Chest", (0f, V(0f, 0f, 0f)), (1.5f, V(-3f, 0f, 0f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -4f)), (1.5f, V(0f, 0f, -7f)))
            .Rotate("ArmR", (0f, V(0f, 0f, 4f)), (1.5f, V(0f, 0f, 7f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (1.5f, V(3f, 0f, 0f)));
        // Weight shifts from side to side. The legs roll against the hips to keep the feet nearly
        // still: with the hips at -0.03, a 3 degree roll of a 0.9 m leg brings the left foot back
        // by about 0.047.
        var idle2 = new AnimationClip("idle2", 4f)
            .Move("Hips", (0f, hips + V(-0.03f, 0f, 0f)), (2f, hips + V(0.03f, 0f, 0f)))
            .Rotate("Spine", (0f, V(0f, 0f, 3f)), (2f, V(0f, 0f, -3f)))
            .Rotate("LegL", (0f, V(0f, 0f, 3f)), (2f, V(0f, 0f, -2f)))
            .Rotate("LegR", (0f, V(0f, 0f, 2f)), (2f, V(0f, 0f, -3f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -5f)), (2f, V(0f, 0f, -3f)))
            .Rotate("ArmR", (0f, V(0f, 0f, 3f)), (2f, V(0f, 0f, 5f)));
        // Head keys at 1.5 and 3 s fall either side of the chest's 2.5 s key, so the glance and
        // the breathing don't move in step.
        var idle3 = new AnimationClip("idle3", 5f)
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (1.5f, V(5f, 25f, 0f)), (3f, V(0f, -20f, 0f)))
            .Rotate("Chest", (0f, V(0f, 0f, 0f)), (2.5f, V(-2f, 4f, 0f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -5f)), (2.5f, V(-4f, 0f, -8f)))
            .Rotate("ArmR", (0f, V(0f, 0f, 5f)), (2.5f, V(-4f, 0f, 8f)));
        // Two equal keys in a row hold a pose: the look to one side lasts from 0.8 to 1.8 s, the
        // other from 2.6 to 3.4 s. Head and chest angles add, giving 50 + 15 = 65 degrees each
        // way.
        var look = new AnimationClip("idleLookAround", 4f)
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.8f, V(0f, 50f, 0f)), (1.8f, V(0f, 50f, 0f)), (2.6f, V(0f, -50f, 0f)), (3.4f, V(0f, -50f, 0f)))
            .Rotate("Chest", (0f, V(0f, 0f, 0f)), (0.8f, V(0f, 15f, 0f)), (1.8f, V(0f, 15f, 0f)), (2.6f, V(0f, -15f, 0f)), (3.4f, V(0f, -15f, 0f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -5f)))
            .Rotate("ArmR", (0f, V(0f, 0f, 5f)));
        // The upper arm stays raised, 30 degrees short of straight up, and the forearm alone does
        // the waving, 25 degrees to either side.
        var waving = new AnimationClip("waving", 1f)
            .Rotate("ArmR", (0f, V(-10f, 0f, 150f)))
            .Rotate("ForearmR", (0f, V(0f, 0f, 25f)), (0.5f, V(0f, 0f, -25f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -6f)))
            .Rotate("Head", (0f, V(-6f, 0f, 0f)), (0.5f, V(-6f, 0f, 4f)))
            .Rotate("Chest", (0f, V(0f, 0f, -3f)));
        // Right and left limbs play the same motion half a second apart: the left knee folds to 55
        // at 0.7 s, the right at 0.2 s. Each arm swings against the leg on its side, and the hips
        // rise as the legs pass each other. Change one side and the other needs the shifted
        // equivalent. The clip covers no ground by itself.
        var walking = new AnimationClip("walking", 1f)
            .Move("Hips", (0f, hips), (0.25f, hips + V(0f, 0.04f, 0f)), (0.5f, hips), (0.75f, hips + V(0f, 0.04f, 0f)))
            .Rotate("LegL", (0f, V(-28f, 0f, 0f)), (0.5f, V(25f, 0f, 0f)))
            .Rotate("LegR", (0f, V(25f, 0f, 0f)), (0.5f, V(-28f, 0f, 0f)))
            .Rotate("ShinL", (0f, V(8f, 0f, 0f)), (0.5f, V(12f, 0f, 0f)), (0.7f, V(55f, 0f, 0f)))
            .Rotate("ShinR", (0f, V(12f, 0f, 0f)), (0.2f, V(55f, 0f, 0f)), (0.5f, V(8f, 0f, 0f)))
            .Rotate("ArmL", (0f, V(22f, 0f, -4f)), (0.5f, V(-22f, 0f, -4f)))
            .Rotate("ArmR", (0f, V(-22f, 0f, 4f)), (0.5f, V(22f, 0f, 4f)))
            .Rotate("ForearmL", (0f, V(-10f, 0f, 0f)), (0.5f, V(-30f, 0f, 0f)))
            .Rotate("ForearmR", (0f, V(-30f, 0f, 0f)), (0.5f, V(-10f, 0f, 0f)))
            .Rotate("Chest", (0f, V(0f, 5f, 0f)), (0.5f, V(0f, -5f, 0f)));
        // The arm reaching highest goes with the straighter leg on the same side, while the other
        // leg is drawn up; the sides swap at 0.6 s. The hips bob twice but return to rest height,
        // so the clip gains no height of its own.
        var climbing = new AnimationClip("climbing", 1.2f)
            .Move("Hips", (0f, hips), (0.3f, hips + V(0f, 0.05f, 0f)), (0.6f, hips), (0.9f, hips + V(0f, 0.05f, 0f)))
            .Rotate("ArmL", (0f, V(-165f, 0f, 0f)), (0.6f, V(-120f, 0f, 0f)))
            .Rotate("ArmR", (0f, V(-120f, 0f, 0f)), (0.6f, V(-165f, 0f, 0f)))
            .Rotate("ForearmL", (0f, V(-10f, 0f, 0f)), (0.6f, V(-50f, 0f, 0f)))
            .Rotate("ForearmR", (0f, V(-50f, 0f, 0f)), (0.6f, V(-10f, 0f, 0f)))
            .Rotate("LegL", (0f, V(-15f, 0f, 0f)), (0.6f, V(-70f, 0f, 0f)))
            .Rotate("LegR", (0f, V(-70f, 0f, 0f)), (0.6f, V(-15f, 0f, 0f)))
            .Rotate("ShinL", (0f, V(20f, 0f, 0f)), (0.6f, V(85f, 0f, 0f)))
            .Rotate("ShinR", (0f, V(85f, 0f, 0f)), (0.6f, V(20f, 0f, 0f)))
            .Rotate("Head", (0f, V(-20f, 0f, 0f)));
        // The figure falls on its back. The last two hip keys leave out the rest height and give
        // the lying position directly: 0.12 above the ground and 0.5 behind the origin. At 0.35 s
        // the hips are at 0.77, and the thigh at -47 and shin at +28 from vertical span about
        // 0.70, leaving the ankle near 0.05, close to its standing height.
        var death = new AnimationClip("death", 1.4f, WrapMode.Once)
            .Move("Hips", (0f, hips), (0.35f, hips + V(0f, -0.18f, -0.05f)), (0.6f, hips + V(0f, -0.2f, -0.2f)), (1f, V(0f, 0.14f, -0.5f)), (1.4f, V(0f, 0.12f, -0.5f)))
            .Rotate("Hips", (0f, V(0f, 0f, 0f)), (0.35f, V(-12f, 0f, 4f)), (0.6f, V(-40f, 0f, 5f)), (1f, V(-86f, 0f, 6f)), (1.4f, V(-88f, 0f, 6f)))
            .Rotate("Spine", (0f, V(0f, 0f, 0f)), (1f, V(-6f, 0f, 0f)))
            .Rotate("Head", (0f, V(0f, 0f, 0f)), (0.5f, V(-20f, 0f, 0f)), (1f, V(12f, 10f, 0f)), (1.4f, V(8f, 25f, 0f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -5f)), (1f, V(-20f, 0f, -80f)), (1.4f, V(-15f, 0f, -85f)))
            .Rotate("ArmR", (0f, V(0f, 0f, 5f)), (1f, V(-10f, 0f, 70f)), (1.4f, V(-8f, 0f, 75f)))
            // The knees give way as the hips drop, so that the feet stay on the ground.
            .Rotate("LegL", (0f, V(0f, 0f, 0f)), (0.35f, V(-35f, 0f, 0f)), (0.6f, V(-25f, 0f, -4f)), (1f, V(-8f, 0f, -8f)), (1.4f, V(-4f, 0f, -8f)))
            .Rotate("ShinL", (0f, V(0f, 0f, 0f)), (0.35f, V(75f, 0f, 0f)), (0.6f, V(60f, 0f, 0f)), (1f, V(15f, 0f, 0f)), (1.4f, V(6f, 0f, 0f)))
            .Rotate("LegR", (0f, V(0f, 0f, 0f)), (0.35f, V(-30f, 0f, 0f)), (0.6f, V(-22f, 0f, 3f)), (1f, V(-12f, 0f, 6f)), (1.4f, V(-10f, 0f, 6f)))
            .Rotate("ShinR", (0f, V(0f, 0f, 0f)), (0.35f, V(65f, 0f, 0f)), (0.6f, V(55f, 0f, 0f)), (1f, V(30f, 0f, 0f)), (1.4f, V(25f, 0f, 0f)));
        // The Scale key brings the phone into view; without it the hand at the ear would be empty.
        // The right arm stays folded with small drifts while the left arm gestures, peaking at 2.4
        // s.
        var phone = new AnimationClip("phonelong", 5f)
            .Scale("Phone", (0f, Vector3.One))
            .Rotate("ArmR", (0f, V(-35f, 0f, 28f)), (2.5f, V(-38f, 0f, 24f)))
            .Rotate("ForearmR", (0f, V(-140f, 0f, 0f)), (2.5f, V(-135f, 0f, 0f)))
            .Rotate("Head", (0f, V(4f, 0f, 8f)), (1.2f, V(10f, 10f, 10f)), (2.4f, V(2f, -5f, 6f)), (3.8f, V(8f, 8f, 9f)))
            .Rotate("ArmL", (0f, V(0f, 0f, -8f)), (1.6f, V(-35f, 0f, -15f)), (2.4f, V(-45f, 0f, -12f)), (3.2f, V(-5f, 0f, -8f)))
            .Rotate("ForearmL", (0f, V(-20f, 0f, 0f)), (1.6f, V(-60f, 0f, 0f)), (2.4f, V(-75f, 0f, 0f)), (3.2f, V(-25f, 0f, 0f)))
            .Move("Hips", (0f, hips + V(0.02f, 0f, 0f)), (2.5f, hips + V(-0.02f, 0f, 0f)))
            .Rotate("Spine", (0f, V(0f, 8f, -2f)), (2.5f, V(0f, -4f, 2f)));
        // Folded arms and a tapping foot. The repeated zero keys keep the right leg still until
        // 1.8 s; then the thigh lifts by 10 as the shin folds by 14, and both are back by 2.4 s.
        var waiting = new AnimationClip("waiting", 3f)
            .Rotate("ArmL", (0f, V(-18f, 0f, -14f)))
            .Rotate("ArmR", (0f, V(-18f, 0f, 14f)))
            .Rotate("ForearmL", (0f, V(-85f, 25f, 0f)))
            .Rotate("ForearmR", (0f, V(-85f, -25f, 0f)))
            .Rotate("ShinR", (0f, V(0f, 0f, 0f)), (1.8f, V(0f, 0f, 0f)), (2.1f, V(14f, 0f, 0f)), (2.4f, V(0f, 0f, 0f)))
            .Rotate("LegR", (0f, V(0f, 0f, 0f)), (1.8f, V(0f, 0f, 0f)), (2.1f, V(-10f, 0f, 0f)), (2.4f, V(0f, 0f, 0f)))
            .Rotate("Head", (0f, V(10f, 0f, 0f)), (1.5f, V(6f, -15f, 0f)))
            .Move("Hips", (0f, hips + V(-0.03f, 0f, 0f)), (1.5f, hips + V(-0.025f, -0.005f, 0f)));
        return [idle1, idle2, idle3, look, waving, walking, climbing, death, phone, waiting];
    }
}
