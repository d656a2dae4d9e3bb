using Veltrane.Platform.Input;

namespace Veltrane.App.Tests.Support;

/// <summary>Climbs 35 m on full power, then dives forward at full speed into the ground.</summary>
public sealed class DivePilot : IMissionPilot
{
    private float startY = float.NaN;
    private bool diving;

    public void Fly(MissionRun run)
    {
        var heli = HelicopterPilot.Heli;
        if (heli == null) return;
        float y = heli.Transform.Position.Y;
        if (float.IsNaN(startY)) startY = y;
        if (!diving && y > startY + 35f)
        {
            diving = true;
            run.Input.ReleaseKey(Key.Space);
            run.Input.PressKey(Key.LeftShift);
            run.Input.PressKey(Key.W);
        }
        else if (!diving) run.Input.PressKey(Key.Space);
    }
}
