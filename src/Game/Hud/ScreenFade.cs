using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Hud;

/// <summary>A full-screen fade to black over <see cref="FadeSeconds"/>, held, then gone after <see cref="Life"/> s.</summary>
public sealed class ScreenFade : Behaviour
{
    public Image? Target;
    public float FadeSeconds = 0.625f;
    public float Life = 1.5f;
    [NonSerialized] private float t;

    protected override void Start() => Destroy(GameObject, Life);

    protected override void Update()
    {
        if (!Target.Exists()) return;
        t += GameTime.UnscaledDeltaTime;
        Target.Color = new Color(0f, 0f, 0f, Math.Clamp(t / FadeSeconds, 0f, 1f));
    }
}
