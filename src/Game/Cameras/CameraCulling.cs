using Veltrane.Game.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Cameras;

/// <summary>
/// Sets the main camera's cull distances: small, medium and large scenery (layers 13, 14, 15) at 100, 200 and
/// 400 m. Where a quality manager runs ("Fps"), the quality level owns these distances and this does nothing,
/// whichever of the two starts first.
/// </summary>
public class CameraCulling : Behaviour
{
    protected override void Start()
    {
        if (GameObject.Find(ObjectNames.Fps)?.GetComponent<ManageQuality>() != null) return;
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (!cam.Exists()) return;
        var d = new float[32];
        d[Layers.Small] = 100f;
        d[Layers.Medium] = 200f;
        d[Layers.Large] = 400f;
        cam.LayerCullDistances = d;
    }
}
