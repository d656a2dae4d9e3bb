using Veltrane.Game;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Content.World;

public sealed partial class CityBuilder
{
    /// <summary>
    /// The mission music the drift tracks start, on a child of "Missions": the manager's own sound source is
    /// the choice click, which would otherwise play the music.
    /// </summary>
    private static void AddMissionMusic()
    {
        var missions = GameObject.Find("Missions");
        var manager = missions?.GetComponent<ManageMission>();
        if (manager == null) return;
        var go = new GameObject("MissionMusic");
        go.Transform.SetParent(missions!.Transform, false);
        var music = go.AddComponent<AudioSource>();
        music.Clip = StockSounds.MissionMusic();
        music.Loop = true;
        music.PlayOnAwake = false;
        music.SpatialBlend = 0f;
        music.Volume = 0.45f;
        manager.audioMusic = music;
    }
}
