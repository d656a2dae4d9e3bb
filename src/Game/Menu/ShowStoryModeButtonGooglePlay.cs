using Veltrane.Platform.Core;

namespace Veltrane.Game.Menu;

/// <summary>Shows the story-mode button only in builds for the Google Play store.</summary>
public class ShowStoryModeButtonGooglePlay : Behaviour
{
    public GameObject? storyModeButton;

    protected override void Start() { if (storyModeButton.Exists()) storyModeButton.SetActive(MenuServices.IsGooglePlayStore); }
}
