/*
 * Lets a bonus star be collected: StarPickup decides whether the collider that entered counts, and
 * only a successful pick reaches RadarMain.getStar.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>A bonus star of the speed-camera arrest.</summary>
public class RadarStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public RadarMain? myMission;

    protected override void Start() => myMission = StarPickup.FindController<RadarMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (!StarPickup.TryPick(this, other)) return;
        if (myMission.Exists()) myMission.getStar();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
