using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The scene's on-screen message (held in <see cref="Config.myToast"/>); filled in with the device services.</summary>
public class Toast : Behaviour
{
}
