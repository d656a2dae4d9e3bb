using Veltrane.Platform.Core;

namespace Veltrane.Game.DevTools;

/// <summary>A button's target that reloads the main menu, to time its load.</summary>
public class DebugLoadingTime : Behaviour
{
    public void OnClick() => Scenes.Load("Menu");
}
