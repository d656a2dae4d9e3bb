/*
 * Runs the free-flight scene with and without a tilt sensor, from a stored tilt mode, and checks
 * the mode the game settles on and the choices its pause menu shows. The sensor flag and the
 * stored mode are set before the scene loads, so it starts with both in place. Config is static,
 * so the test ends by resetting it for those that follow.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The pause menu offers only the control modes the machine can use.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class PauseControlModesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TiltMode_OfferedOnlyWithATiltSensor_AStoredTiltFallsBackToButtons(bool sensor)
    {
        using var engine = ScreenTour.Game(1280, 720);
        InputState.Of(engine).HasTiltSensor = sensor;
        Prefs.SetInt("pad", 0);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        Assert.Equal(sensor ? 0 : 1, Config.PadMode);

        var pause = GameObject.Find("PauseBox")!.GetComponent<PauseGui>()!;
        pause.askForPause();
        engine.Run(2, 1f / 45f);
        Assert.Equal(sensor, pause.imgCtrlGyro!.GameObject.ActiveInHierarchy);
        // Only active pictures count, so two at -80 and 80 and three at -160, 0 and 160 both sum
        // to 0 below.
        var shown = new[] { pause.imgCtrlButton!, pause.imgCtrlWheel!, pause.imgCtrlGyro! }
            .Where(i => i.GameObject.ActiveInHierarchy).Select(i => i.GetComponent<RectTransform>()!.AnchoredPosition.X).ToList();
        // The modes offered sit symmetrically about the window's middle.
        Assert.Equal(0f, shown.Min() + shown.Max(), 1);
        Assert.Equal(sensor ? "Control : Gyro" : "Control : Buttons", pause.textControl!.Value);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
