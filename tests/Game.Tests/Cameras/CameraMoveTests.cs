/*
 * Tests the chase camera on a bare scene holding only a car object and a camera. The constructor
 * builds both for each test and runs one frame, which leaves the camera in its opening swing;
 * tests that want it settled call Behind first. Time advances through Frames and Seconds, or
 * through a direct Step where a single update is measured. The game step in the static Config
 * decides whether the camera chases, flies detached or stands still, so the class joins the Config
 * collection, whose tests don't run side by side.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Cameras;

/// <summary>The chase camera: yaw wrap, view offset and its return, obstacles, the detached flight, the fade.</summary>
[Collection("Config")]
public class CameraMoveTests : GameTest
{
    private readonly GameObject car;
    private readonly CameraMove cam;

    /// <summary>
    /// The car is created before the camera's first frame, and the Camera before the CameraMove
    /// that shares its object. xUnit makes a new instance per test, so no camera state carries
    /// over.
    /// </summary>
    public CameraMoveTests()
    {
        car = new GameObject("Player");
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        cam = go.AddComponent<CameraMove>();
        Frames(1);
    }

    /// <summary>
    /// Cancels the opening swing at once, so that a test doesn't have to wait seconds for it to
    /// ease out.
    /// </summary>
    private void Behind()
    {
        cam.rotateView = Vector3.Zero;
        cam.isRotation = false;
    }

    /// <summary>
    /// The error is vehicle minus camera, brought into the half turn either side of zero: 0 - 181
    /// is -181, which plus 360 gives 179. Whole turns drop out, so 720 against 0 gives 0.
    /// </summary>
    [Theory]
    // vehicle yaw, camera yaw, error
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(0f, 181f, 179f)]
    [InlineData(181f, 0f, -179f)]
    [InlineData(720f, 0f, 0f)]
    public void YawError_TakesTheShortWayRound(float vehicle, float camera, float error) =>
        Assert.Equal(error, CameraMove.YawError(vehicle, camera), 3);

    [Fact]
    public void FirstFrame_StartsSwungAside_AndEasesBackAtMost80DegreesASecond()
    {
        Assert.Equal(0.65f, cam.GetComponent<Camera>()!.NearClipPlane);
        Seconds(0.5f);
        Assert.InRange(cam.rotateView.Y, -110f, -70f);
        Seconds(6f);
        // An exact zero: the swing must finish, not just come close, and isRotation is cleared
        // with it.
        Assert.Equal(Vector3.Zero, cam.rotateView);
        Assert.False(cam.isRotation);
        // Behind the car, above it, looking at it.
        Assert.True(cam.Transform.Position.Z < -7f && cam.Transform.Position.Y > 3f);
    }

    [Fact]
    public void ViewOffset_HeldWhileTheFingerIsDown_PitchFlooredAtMinus22()
    {
        Behind();
        cam.setResetView(false);
        cam.setRotate(new Vector3(-40f, 250f, 0f));
        // Only the pitch is limited, from -40 up to -22. The yaw stays 250 and isn't wrapped to
        // -110.
        Assert.Equal(new Vector3(-22f, 250f, 0f), cam.rotateView);
        Seconds(2f);
        Assert.Equal(new Vector3(-22f, 250f, 0f), cam.rotateView);
        // Until this call the offset doesn't move, as the 2 s above show; from here it eases back
        // to zero.
        cam.setResetView(true);
        Seconds(10f);
        Assert.Equal(Vector3.Zero, cam.rotateView);
    }

    [Fact]
    public void Damping_FollowsTheCarsTurn_TheShortWay()
    {
        Behind();
        car.Transform.Rotation = Angles.Euler(0f, 350f, 0f);
        cam.currentRotationAngle = 10f;
        cam.Step(0.02f);
        // The error is -20 degrees, and one 0.02 s step takes 0.13 of it: 10 - 2.6 = 7.4. Going
        // the long way round, the angle would have risen above 10 instead.
        Assert.Equal(10f - 0.13f * 20f, cam.currentRotationAngle, 3);
    }

    [Fact]
    public void Obstacle_PullsTheCameraInAtOnce_ThenItBacksOutSlowly()
    {
        Behind();
        Seconds(2f);
        Assert.Equal(9f, cam.currentDistance, 2);
        var wall = new GameObject("Wall") { Layer = Layers.Ground };
        wall.Transform.Position = new Vector3(0f, 3f, -5f);
        // With a thickness of 0.5 the wall's near face is at Z -4.75, between the car and the
        // camera's normal place 9 m back, so the camera must come in to under 4.8 within one
        // frame.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 0.5f);
        Frames(1);
        Assert.InRange(cam.currentDistance, 3.5f, 4.8f);
        float pulled = cam.currentDistance;
        Assert.True(Vector3.Distance(cam.Transform.Position, cam.targetPosition) < 5f);
        EngineObject.Destroy(wall);
        Frames(1);
        Seconds(1f);
        // One frame and one second have passed since the wall went, about 1.02 s, and the camera
        // backs out at 2.5 m/s, so it has gained some 2.55 m.
        Assert.Equal(pulled + 2.5f * 1.02f, cam.currentDistance, 1);
        // The gap is at most 5.5 m, which takes 2.2 s at that speed, so the distance has reached 9
        // and must stop there.
        Seconds(4f);
        Assert.Equal(9f, cam.currentDistance, 3);
    }

    [Fact]
    public void Obstacle_OnAnotherLayer_IsIgnored()
    {
        Behind();
        // The same wall in the same place as in the obstacle test; only the layer differs, so the
        // layer alone must decide.
        var wall = new GameObject("Glass") { Layer = Layers.Small };
        wall.Transform.Position = new Vector3(0f, 3f, -5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 0.5f);
        Seconds(1f);
        Assert.Equal(9f, cam.currentDistance, 3);
    }

    [Fact]
    public void Detached_FliesHalfItsDirectionASecond_StopsAfter25Seconds_AndKeepsLooking()
    {
        var view = new Vector3(100f, 0f, 0f);
        cam.DecrocheAndGo(new Vector3(0f, 50f, 0f), view, new Vector3(0f, 0f, 4f));
        Assert.Equal(GameStep.IntroCamera, Config.Step);
        Assert.Equal(999f, Config.refreshObjectQualityTime);
        Assert.Equal(MathF.PI / 2f, cam.timeFade);
        Seconds(10f);
        // Half of the direction's 4 is 2 m/s, so 10 s give 20 m.
        Assert.Equal(20f, cam.Transform.Position.Z, 1);
        Assert.Equal(0f, cam.timeFade);
        Seconds(20f);
        // 30 s have passed, but the flight stops at 25 s: 25 × 2 = 50 m, not 60.
        Assert.Equal(50f, cam.Transform.Position.Z, 1);
        var toView = Vector3.Normalize(view - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toView) > 0.999f);
        // With false the fade keeps its value, whether that is 0 here or partway as below; with
        // true it starts again from a quarter turn.
        cam.StopDecroche(false);
        Assert.Equal((GameStep.Ready, 0f), (Config.Step, cam.timeFade));
        cam.SetFade();
        Seconds(0.5f);
        float fading = cam.timeFade;
        cam.StopDecroche(false);
        Assert.Equal(fading, cam.timeFade);
        cam.StopDecroche(true);
        Assert.Equal(MathF.PI / 2f, cam.timeFade);
    }

    [Fact]
    public void Lost_FreezesTheCameraAndTheFade()
    {
        Behind();
        Seconds(1f);
        cam.SetFade();
        // Set right after SetFade, so the fade is frozen at its starting value. The car then jumps
        // away to give the camera something it would otherwise follow.
        Config.Step = GameStep.Lost;
        var at = cam.Transform.Position;
        car.Transform.Position = new Vector3(30f, 0f, 30f);
        Seconds(1f);
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(MathF.PI / 2f, cam.timeFade);
    }

    [Fact]
    public void Culling_SetsTheSceneryLayers()
    {
        var c = cam.GameObject.AddComponent<CameraCulling>();
        Frames(1);
        var d = cam.GetComponent<Camera>()!.LayerCullDistances;
        // The array is indexed by layer number. Layers 13 to 15 get a distance of their own, while
        // 0 and 9 are samples of layers left at 0.
        Assert.Equal((100f, 200f, 400f, 0f, 0f), (d[13], d[14], d[15], d[0], d[9]));
        Assert.NotNull(c);
    }

    [Fact]
    public void SmoothFollow_WithAZeroSnapTime_StaysFinite()
    {
        car.Tag = Tags.Player;
        // Without gravity the car hovers where it is, so the follow distance is measured from a
        // car at rest.
        car.AddComponent<Rigidbody>().UseGravity = false;
        var follow = new GameObject("Follow").AddComponent<CarSmoothFollow>();
        // Zero snap times are the extreme case: a division by them could turn the position into
        // NaN or infinity, which the IsFinite check would catch.
        follow.distanceSnapTime = 0f;
        follow.rotationSnapTime = 0f;
        car.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        Seconds(1f);
        var p = follow.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p}");
        // Turned by 90 degrees the car faces +X, so a camera 20 m behind it is at X -20.
        Assert.Equal(-20f, p.X, 1);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
