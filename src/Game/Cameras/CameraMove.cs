using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Cameras;

/// <summary>
/// The chase camera on "Main Camera". Every physics step it follows "Player" from behind and above with
/// damped yaw and height, adds the player's view offset (eased back when the finger lifts), pulls in at
/// once when an obstacle stands between car and camera and backs out slowly, and runs a full-screen fade.
/// For mission intros it detaches and flies along a direction while looking at a point.
/// Angles in degrees; damping values are fractions of the error closed per physics step.
/// </summary>
public class CameraMove : Behaviour
{
    public float DistanceDefault = 9f;
    /// <summary>Elevation above the vehicle, degrees.</summary>
    public float AngleDefault = 19f;
    /// <summary>Height of the look-at point above the vehicle.</summary>
    public float UpDefault = 3f;
    public float RightDefault;
    /// <summary>Lowest view pitch the player can reach in chase mode, degrees.</summary>
    public float minAngle = -22f;
    public bool DynamicCam = true;
    public float heightDamping = 0.1f;
    public float rotationDamping = 0.13f;
    [NonSerialized] public Transform? target;
    [NonSerialized] public float distance;
    /// <summary>Speed of backing out after an obstacle, metres a second.</summary>
    public float dezoom = 2.5f;
    public float radiusCam = 0.6f;
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] public float currentDistance;
    [NonSerialized] public Vector3 normalCam;
    /// <summary>Obstacle layers 9, 14 and 15.</summary>
    public int layerMask = LayerMasks.CameraObstacles;
    public Quaternion currentRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 direction;
    [NonSerialized] public Vector3 backwardUp;
    /// <summary>The player's view offset: pitch, yaw, roll, degrees.</summary>
    [NonSerialized] public Vector3 rotateView;
    public bool isRetourAngleNormal = true;
    public bool isRotation = true;
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private Transform? myAircraft;
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public float distanceFromheli;
    [NonSerialized] private RaycastHit hit;
    [NonSerialized] public int ModeAngle;
    public Texture2D? fadeTexture;
    /// <summary>Damped camera height, world y.</summary>
    [NonSerialized] public float currentHeight;
    [NonSerialized] public float currentRotationAngle;
    public bool isFollowPitch;
    [NonSerialized] public Vector3 newDirection;
    [NonSerialized] private float cameraFreeRefreshDist;
    [NonSerialized] public Vector3 cameraFreePos;
    [NonSerialized] private bool playZoom, playDeZoom;
    [NonSerialized] public bool isDecroching;
    [NonSerialized] public Vector3 decrochePos;
    [NonSerialized] public Vector3 decrocheView;
    [NonSerialized] public Vector3 decrocheDir;
    [NonSerialized] public float distDecroching;
    /// <summary>Fade phase, radians; the fade's opacity is sin(timeFade).</summary>
    [NonSerialized] public float timeFade;

    /// <summary>Seconds after which a detached flight stops moving.</summary>
    public const float DetachedFlightTime = 25f;

    protected override void Awake()
    {
        thisTransform = Transform;
        var cam = GetComponent<Camera>();
        if (cam.Exists()) cam.NearClipPlane = 0.65f;
    }

    protected override void Start()
    {
        distance = currentDistance = DistanceDefault;
        backwardUp = BackwardUp(AngleDefault);
        rotateView = new Vector3(0f, -110f, 0f);
        FindTarget();
    }

    /// <summary>Takes "Player" as the target and places the chase behind it; false while there is none.</summary>
    private bool FindTarget()
    {
        target = GameObject.Find(ObjectNames.Player)?.Transform;
        myAircraft = target;
        if (!target.Exists()) return false;
        float yaw = target.EulerAngles.Y;
        targetPosition = target.Position + Vector3.UnitY * UpDefault;
        normalCam = targetPosition + Vector3.Transform(backwardUp, Angles.Euler(rotateView.X, yaw + rotateView.Y, rotateView.Z)) * distance;
        currentHeight = normalCam.Y;
        currentRotationAngle = yaw;
        return true;
    }

    private static Vector3 BackwardUp(float elevation)
    {
        var v = new Vector3(0f, MathF.Sin(elevation * Angles.Deg2Rad), -1f);
        return v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
    }

    public void setRotate(Vector3 rotate)
    {
        rotateView += rotate;
        if (ModeAngle == 0 && rotateView.X < minAngle) rotateView.X = minAngle;
        isRotation = true;
    }

    /// <summary>True lets the view ease back behind the vehicle; false holds the player's view.</summary>
    public void setResetView(bool b) => isRetourAngleNormal = b;

    /// <summary>Detaches for a mission intro: flies from <paramref name="pos"/> along <paramref name="Direction"/> (half of it a second) looking at <paramref name="view"/>.</summary>
    public void DecrocheAndGo(Vector3 pos, Vector3 view, Vector3 Direction)
    {
        decrochePos = pos;
        decrocheView = view;
        decrocheDir = Direction;
        distDecroching = 0f;
        isDecroching = true;
        timeFade = MathF.PI / 2f;
        Config.Step = GameStep.IntroCamera;
        Config.refreshObjectQualityTime = 999f;
    }

    public void StopDecroche(bool fade)
    {
        isDecroching = false;
        if (fade) timeFade = MathF.PI / 2f;
        Config.Step = GameStep.Ready;
        Config.refreshObjectQualityTime = 999f;
    }

    public void SetFade() => timeFade = MathF.PI / 2f;

    public void SetAngle(float angleY)
    {
        AngleDefault = angleY;
        backwardUp = BackwardUp(AngleDefault);
    }

    public void ChangeAngleCam(int mode)
    {
        ModeAngle = mode;
        var cam = GetComponent<Camera>();
        switch (mode)
        {
            case 2:
                cameraFreeNewPos();
                break;
            case 1 when cam.Exists():
                cam.NearClipPlane = 0.1f;
                SetFlareLayer(false);
                cam.FieldOfView = 60f;
                break;
            case 0 when cam.Exists():
                cam.NearClipPlane = 0.65f;
                SetFlareLayer(true);
                cam.FieldOfView = 60f;
                break;
        }
    }

    private void SetFlareLayer(bool on)
    {
        var flares = GetComponent<FlareLayer>();
        if (flares.Exists()) flares.Enabled = on;
    }

    protected override void FixedUpdate() => Step(GameTime.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Config.Step == GameStep.Lost) return;
        var t = thisTransform.Exists() ? thisTransform : Transform;
        if (isDecroching)
        {
            distDecroching += dt;
            if (distDecroching < DetachedFlightTime) decrochePos += decrocheDir * dt * 0.5f;
            t.Position = decrochePos;
            t.LookAt(decrocheView);
        }
        // A vehicle made after the camera's first frame is picked up here.
        else if (ModeAngle == 0 && (target.Exists() || FindTarget()))
        {
            ChaseStep(t, dt);
            DampingStep();
        }
        if (timeFade > 0f) timeFade = MathF.Max(0f, timeFade - 1.4f * dt);
    }

    private void ViewReturn(float dt)
    {
        if (!isRetourAngleNormal || !isRotation) return;
        if (MathF.Abs(rotateView.X) < 0.1f && MathF.Abs(rotateView.Y) < 0.1f && MathF.Abs(rotateView.Z) < 0.1f)
        {
            rotateView = Vector3.Zero;
            isRotation = false;
        }
        else rotateView = Springs.SmoothDamp(rotateView, Vector3.Zero, ref velocity, 0.6f, dt, 80f);
    }

    private Quaternion ViewRotation() =>
        Angles.Euler(rotateView.X, currentRotationAngle + rotateView.Y, rotateView.Z);

    private void ChaseStep(Transform t, float dt)
    {
        ViewReturn(dt);
        var car = target!;
        if (isFollowPitch) backwardUp = BackwardUp(car.EulerAngles.X + AngleDefault);
        currentRotation = ViewRotation();
        direction = Vector3.Transform(backwardUp, currentRotation);
        targetPosition = car.Position + Vector3.UnitY * UpDefault + car.Right * RightDefault;
        distanceFromheli = distance;
        normalCam = new Vector3(targetPosition.X + direction.X * distance, currentHeight, targetPosition.Z + direction.Z * distance);
        var toCam = normalCam - targetPosition;
        newDirection = toCam.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(toCam);

        bool blocked = newDirection != Vector3.Zero &&
                       Physics.SphereCast(targetPosition, radiusCam, newDirection, out hit, distanceFromheli, layerMask,
                           QueryTriggerInteraction.Ignore);
        if (blocked)
        {
            float step = dezoom * dt;
            currentDistance = hit.Distance > currentDistance + step ? currentDistance + step : hit.Distance;
            t.Position = targetPosition + newDirection * currentDistance;
        }
        else if (currentDistance < distanceFromheli)
        {
            currentDistance = MathF.Min(currentDistance + dezoom * dt, distanceFromheli);
            t.Position = targetPosition + newDirection * currentDistance;
        }
        else t.Position = normalCam;
        t.LookAt(targetPosition);
    }

    private void DampingStep()
    {
        var car = target!;
        currentRotation = ViewRotation();
        direction = Vector3.Transform(backwardUp, currentRotation);
        normalCam = targetPosition + direction * distance;
        float yaw = car.EulerAngles.Y;
        if (DynamicCam)
        {
            currentHeight += (normalCam.Y - currentHeight) * Math.Clamp(heightDamping, 0f, 1f);
            currentRotationAngle += Math.Clamp(rotationDamping, 0f, 1f) * YawError(yaw, currentRotationAngle);
        }
        else
        {
            currentHeight = normalCam.Y;
            currentRotationAngle = yaw;
        }
    }

    /// <summary>Vehicle yaw minus camera yaw the short way round, in (−180, 180].</summary>
    public static float YawError(float vehicleYaw, float cameraYaw)
    {
        float e = Angles.Wrap360(vehicleYaw - cameraYaw);
        return e > 180f ? e - 360f : e;
    }

    /// <summary>Free "TV" view: stands at a point near the vehicle and zooms on it. Nothing switches it on.</summary>
    public void cameraFree()
    {
        if (!target.Exists()) return;
        var t = thisTransform.Exists() ? thisTransform : Transform;
        var car = target;
        float d = Utils.DistanceFast(car.Position, t.Position);
        if (d > 260f)
        {
            cameraFreeNewPos();
            d = Utils.DistanceFast(car.Position, cameraFreePos);
        }
        cameraFreeRefreshDist = d;
        var cam = GetComponent<Camera>();
        float fov = Math.Clamp(60f - Math.Clamp(d / 180f, 0f, 1f) * 52f, 8f, 60f);
        if (cam.Exists()) cam.FieldOfView = fov;
        if (fov < 10f) playDeZoom = true;
        if (fov > 24f) playZoom = true;
        var audio = GetComponent<Veltrane.Platform.Audio.AudioSource>();
        if (playZoom && fov < 24f) { playZoom = false; if (audio.Exists()) audio.Play(); }
        if (playDeZoom && fov > 10f) { playDeZoom = false; if (audio.Exists()) audio.Play(); }
        t.Position = cameraFreePos;
        t.LookAt(car.Position);
    }

    /// <summary>Interior view: only the view offset's return. Nothing switches it on.</summary>
    public void cameraInterieur(float dt) => ViewReturn(dt);

    private void cameraFreeNewPos()
    {
        if (!target.Exists()) return;
        int a = Utils.nbRandomSens(), b = Utils.nbRandomSens();
        int f = Utils.nbRandom(5), o = Utils.nbRandom(10), i = Utils.nbRandom(10);
        cameraFreePos = target.Position + target.Up * (5 + f) + target.Forward * (5 + o) * a + target.Right * (5 + i) * b;
        playZoom = true;
        playDeZoom = false;
    }

    protected override void OnGUI()
    {
        if (timeFade <= 0f) return;
        Gui.Color = new Color(1f, 1f, 1f, MathF.Sin(timeFade));
        Gui.DrawFullScreen(fadeTexture, 1f);
    }
}
