using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game;

/// <summary>Sets the main camera's cull distances: small, medium and large scenery (layers 13, 14, 15) at 100, 200 and 400 m.</summary>
public class CameraCulling : Behaviour
{
    protected override void Start()
    {
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (!cam.Exists()) return;
        var d = new float[32];
        d[13] = 100f;
        d[14] = 200f;
        d[15] = 400f;
        cam.LayerCullDistances = d;
    }
}
