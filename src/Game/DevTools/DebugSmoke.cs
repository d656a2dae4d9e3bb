using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Game.DevTools;

/// <summary>On the player's car: a "smoke" button that switches the rear wheels' tyre smoke on and off.</summary>
// Before the particle systems' update, so that a held emission shows in the same frame.
[ExecutionOrder(-1)]
public class DebugSmoke : Behaviour
{
    public bool smoke;

    protected override void OnGUI()
    {
        if (Gui.Button(new Rect(Gui.ScreenWidth / 2f, 0f, 200f, 100f), "smoke")) SetSmoke(!smoke);
    }

    // The kit sets the emission at every physics step from the wheels' sliding: while on, hold it on; off
    // switches it off once and leaves the rest to the kit.
    protected override void Update()
    {
        if (smoke) Emit(true);
    }

    public void SetSmoke(bool on)
    {
        smoke = on;
        Emit(on);
    }

    private void Emit(bool on)
    {
        var wheels = GetComponent<CarController>()?.Wheels;
        if (wheels == null || wheels.Count < 4) return;
        for (int i = 2; i < 4; i++)
            if (wheels[i].Particles.Count > 0) ParticleSystemExtension.EnableEmission(wheels[i].Particles[0], on);
    }
}
