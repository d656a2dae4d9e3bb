using Veltrane.Content.Audio;
using Veltrane.Game.Missions;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Content.World;

public sealed partial class CityBuilder
{
    /// <summary>
    /// The mission music the drift tracks start. Not on "Missions" itself: the manager's own sound source is
    /// the choice click, which would otherwise play the music.
    /// </summary>
    private static void AddMissionMusic()
    {
        var go = new GameObject("MissionMusic");
        var music = go.AddComponent<AudioSource>();
        music.Clip = StockSounds.MissionMusic();
        music.Loop = true;
        music.PlayOnAwake = false;
        music.SpatialBlend = 0f;
        music.Volume = 0.45f;
        go.AddComponent<MissionMusicLink>();
    }
}
