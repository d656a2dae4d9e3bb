using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions;

/// <summary>Hands its object's sound source to the mission manager as the mission music, once the scene is live
/// (objects being built cannot be found by name).</summary>
public sealed class MissionMusicLink : Behaviour
{
    protected override void Awake()
    {
        var manager = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        if (manager.Exists()) manager.audioMusic = GetComponent<AudioSource>();
    }
}
