using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.World;

/// <summary>
/// On the player's car: lays its shadow plane "OmbrePlane" on the ground below (fading with the height) and
/// drives the water spray rig "SlipWater" (left and right sprays and their sound).
/// </summary>
public class Ombre : Behaviour
{
    /// <summary>Metres: how far down the ground is looked for.</summary>
    public const float MaxRay = 20f;

    /// <summary>Names of the rig's two spray emitters.</summary>
    public string SprayLeftName = "SprayL";
    public string SprayRightName = "SprayR";

    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private float distance = 10f;
    [NonSerialized] private Material? material;
    [NonSerialized] private Transform? ombrePlane;
    [NonSerialized] private Transform? waterSlip;
    [NonSerialized] private ParticleSystem? waterSlipL;
    [NonSerialized] private ParticleSystem? waterSlipR;
    public bool activeWaterSlipR;
    public bool activeWaterSlipL;
    [NonSerialized] private AudioSource? audioWater;
    /// <summary>Ground, small, medium and large scenery (9, 13, 14, 15).</summary>
    private int layerMask = LayerMasks.Scenery;
    [NonSerialized] private Vector3 newPosition;
    [NonSerialized] private Color newColor;
    [NonSerialized] private RaycastHit hit;
    // The last ground normal seen; kept through a miss.
    [NonSerialized] private Vector3 groundNormal = Vector3.UnitY;

    /// <summary>Metres from 1 m above the car down to the ground of the last frame (20 without ground).</summary>
    public float GroundDistance => distance;

    protected override void Start()
    {
        thisTransform = Transform;
        newPosition = Vector3.Zero;
        ombrePlane = Transform.Find("OmbrePlane");
        waterSlip = Transform.Find("SlipWater");
        if (waterSlip.Exists())
        {
            waterSlipL = waterSlip.Find(SprayLeftName)?.GameObject.GetComponent<ParticleSystem>();
            waterSlipR = waterSlip.Find(SprayRightName)?.GameObject.GetComponent<ParticleSystem>();
            audioWater = waterSlip.GameObject.GetComponent<AudioSource>();
        }
        UpdateSlipWater(false, false);
        UpdateSlipWater(true, false);
        var r = ombrePlane.Exists() ? ombrePlane.GameObject.GetComponent<MeshRenderer>() : null;
        if (r != null)
        {
            material = r.Material;
            newColor = material.Color;
        }
    }

    /// <summary>Switches one side's spray (<paramref name="LR"/> true right, false left); off also stops the water sound.</summary>
    public void UpdateSlipWater(bool LR, bool onoff)
    {
        if (LR) activeWaterSlipR = onoff;
        else activeWaterSlipL = onoff;
        var ps = LR ? waterSlipR : waterSlipL;
        if (ps.Exists()) ps.EnableEmission = onoff;
        if (!audioWater.Exists()) return;
        if (!onoff) audioWater.Stop();
        else if (!audioWater.IsPlaying) audioWater.Play();
    }

    public static bool isHorizontale(Vector3 normal) =>
        normal.Y > 0.5f && MathF.Abs(normal.X) < 0.5f && MathF.Abs(normal.Z) < 0.5f;

    /// <summary>Shadow opacity for a ground this far below the ray's start: 0.9 on the ground, 0.3 at 20 m or more.</summary>
    public static float ShadowAlpha(float groundDistance) => 0.9f - 0.6f * Math.Clamp(groundDistance / MaxRay, 0f, 1f);

    protected override void Update()
    {
        if (!thisTransform.Exists()) return;
        var pos = thisTransform.Position;
        if (Physics.Raycast(pos + Vector3.UnitY, -Vector3.UnitY, out hit, MaxRay, layerMask, QueryTriggerInteraction.Ignore))
        {
            distance = hit.Distance;
            groundNormal = hit.Normal;
        }
        else
        {
            distance = MaxRay;
        }

        if (ombrePlane.Exists())
        {
            newPosition = new Vector3(pos.X, pos.Y + 1f - (distance - 0.1f), pos.Z);
            ombrePlane.Position = newPosition;
            // From world up each frame, then the car's yaw about the new up: no yaw builds up.
            var up = Utils.SmoothVector(ombrePlane.Up, groundNormal, 6f);
            if (up.LengthSquared() < 1e-8f) up = Vector3.UnitY;
            var tilt = Angles.FromToRotation(Vector3.UnitY, Vector3.Normalize(up));
            float yaw = thisTransform.EulerAngles.Y;
            ombrePlane.Rotation = Quaternion.Normalize(TurnAboutOwnUp(tilt, yaw));
            if (material != null)
                material.Color = new Color(newColor.R, newColor.G, newColor.B, ShadowAlpha(distance));
        }

        if (waterSlip.Exists()) waterSlip.SetPositionAndRotation(pos, thisTransform.Rotation);

        if (Config.Step == GameStep.Lost)
        {
            if (activeWaterSlipL) UpdateSlipWater(false, false);
            if (activeWaterSlipR) UpdateSlipWater(true, false);
            return;
        }
        if (!activeWaterSlipL && !activeWaterSlipR) return;
        float v = Config.MyPlayer.Exists() && Config.MyPlayer.carPhysics.Exists() ? Config.MyPlayer.carPhysics.Speed01 : 0f;
        float k = v < 0f ? 0f : MathF.Min(v, 1f);
        if (audioWater.Exists()) audioWater.Volume = 0.1f + 0.4f * k;
        if (activeWaterSlipL && waterSlipL.Exists()) waterSlipL.StartSpeed = 6f * k;
        if (activeWaterSlipR && waterSlipR.Exists()) waterSlipR.StartSpeed = 6f * k;
    }

    // A turn about the plane's own up after the tilt (the tilt applied last in the row-vector order).
    private static Quaternion TurnAboutOwnUp(Quaternion tilt, float yawDegrees) =>
        Quaternion.Concatenate(Angles.AngleAxis(yawDegrees, Vector3.UnitY), tilt);
}
