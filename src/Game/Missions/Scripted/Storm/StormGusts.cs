using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>
/// The storm's gusts, drawn from the game's seeded random source: each blows to one side and up or down for
/// 2.5 s or 3.5 s, then a calm of <see cref="CalmBase"/> s or one more. While one blows, and never on the
/// ground, a force in the helicopter's own axes pushes it and its extra turn input slews toward the gust's.
/// </summary>
public sealed class StormGusts
{
    public const float SideForce = 4500f;
    /// <summary>Extra turn input per physics step, toward the gust's.</summary>
    public const float RollStep = 0.02f;

    public float rollforce = 0.33f;
    /// <summary>−1 or 1 while a gust blows, else 0.</summary>
    public int isForceForce;
    public float isForceRoll;
    public int isForceForceUP;
    /// <summary>Newtons upward (or downward) of a gust.</summary>
    public float UpForce;
    /// <summary>Seconds of the shorter calm.</summary>
    public float CalmBase;

    public StormGusts(float upForce, float calmBase)
    {
        UpForce = upForce;
        CalmBase = calmBase;
    }

    /// <summary>A gust begins; returns its length in seconds.</summary>
    public float Begin()
    {
        isForceForceUP = Utils.nbRandomSens();
        isForceForce = Utils.nbRandomSens();
        isForceRoll = rollforce * isForceForce;
        return 2.5f + Utils.nbRandom(2);
    }

    /// <summary>The gust ends; returns the calm's length in seconds.</summary>
    public float End()
    {
        isForceForce = 0;
        isForceRoll = 0f;
        isForceForceUP = 0;
        return CalmBase + Utils.nbRandom(2);
    }

    /// <summary>One physics step on <paramref name="heli"/>.</summary>
    public void Step(HelicopterController? heli, Rigidbody? body)
    {
        if (heli == null || heli.IsOnGround) return;
        if (body != null && (isForceForce != 0 || isForceForceUP != 0))
            body.AddRelativeForce(new Vector3(SideForce * isForceForce, UpForce * isForceForceUP, 0f));
        heli.tempestRight = MoveTowards(heli.tempestRight, isForceRoll, RollStep);
    }

    public static float MoveTowards(float current, float target, float step) =>
        MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;

    /// <summary>The storm's sky and fog, swapped in; returns what was in force before.</summary>
    public static SkyAndFog SwapSky(Material? storm)
    {
        var before = RenderSettings.Capture();
        if (storm != null) RenderSettings.Skybox = storm;
        RenderSettings.Fog = true;
        return before;
    }

    /// <summary>The sky and fog back as they were, and no gust left in the turn input.</summary>
    public static void Restore(in SkyAndFog before, HelicopterController? heli)
    {
        RenderSettings.Restore(before);
        if (heli != null && heli.Exists()) heli.tempestRight = 0f;
    }
}
