using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The chase camera on the main camera.</summary>
public class CameraMove : Behaviour
{
    public float currentHeight; // Filled in with the chase camera.

    public float AngleDefault; // Filled in with the chase camera.
}
