/*
 * Watches the speed and distance of the player's car each frame and fires a flash when both fit.
 * Update calls Tick, which first advances a flash in progress and then decides whether to start a
 * new one. activeFlash restarts both the flash and the cooldown; RadarMain also calls it directly
 * for its intro. timeFlash climbs to 1.5 and falls back below 0, with sensFlash holding the
 * direction.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// A speed camera: a short white flash (with its click) when a car passes it above speed 32 (128 km/h as
/// displayed) within 80 m (ground Manhattan distance), at most once every 6 s of game time.
/// </summary>
public class RadarFlash : Behaviour
{
    public const float SpeedLimit = 32f, Range = 80f, Cooldown = 6f;

    public LensFlare? white;
    public float maxBright = 15f;
    [NonSerialized] public bool enableFlash;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Transform? myPlayer;
    [NonSerialized] public float lastTimeFlash = 6f;
    [NonSerialized] public CarPhysics? myCar;
    [NonSerialized] public float timeFlash;
    [NonSerialized] public int sensFlash = 1;
    public AudioSource? audioFlash;

    protected override void Start()
    {
        myCar = Config.MyPlayer.Exists() ? Config.MyPlayer.carPhysics : null;
        myPlayer = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : null;
        thisTransform = Transform;
        // Far enough in the past that the first fast car can flash at once instead of waiting out
        // the cooldown.
        lastTimeFlash = -1000f;
        if (!audioFlash.Exists()) audioFlash = GetComponent<AudioSource>();
        if (white.Exists()) white.Brightness = 0f;
    }

    protected override void Update() => Tick(GameTime.DeltaTime, GameTime.Time);

    public void Tick(float dt, float now)
    {
        if (enableFlash)
        {
            // Ten units per second: about 0.15 s up to 1.5 and 0.15 s back. Brightness is clamped
            // at 1, so it stays full for about 0.1 s in between.
            timeFlash += dt * 10f * sensFlash;
            if (timeFlash > 1.5f) sensFlash = -1;
            else if (timeFlash < 0f) enableFlash = false;
            // The step that ends the flash still gets here with a negative timeFlash, which clamps
            // to 0 and leaves the light dark.
            if (white.Exists()) white.Brightness = Math.Clamp(timeFlash, 0f, 1f) * maxBright;
        }
        if (now - lastTimeFlash < Cooldown || Config.refreshObjectQuality) return;
        // The car is replaced when a mission starts or ends.
        if (!myCar.Exists() && Config.MyPlayer.Exists()) myCar = Config.MyPlayer.carPhysics;
        if (!myCar.Exists() || myCar.Speed <= SpeedLimit) return;
        if (Utils.DistanceFast(myCar.Transform.Position, Transform.Position) < Range) activeFlash(now);
    }

    public void activeFlash() => activeFlash(GameTime.Time);

    public void activeFlash(float now)
    {
        lastTimeFlash = now;
        timeFlash = 0f;
        enableFlash = true;
        sensFlash = 1;
        if (audioFlash.Exists()) audioFlash.Play();
    }
}
