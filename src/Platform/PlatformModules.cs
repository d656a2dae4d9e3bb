using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform;

/// <summary>The engine modules every game run has, added up front so none joins in the middle of a frame.</summary>
public static class PlatformModules
{
    public static void AddAll(Engine engine)
    {
        InputState.Of(engine);
        TextEntryModule.Of(engine);
        PhysicsWorld.Of(engine);
        RenderModule.For(engine);
        GuiModule.Of(engine);
        UiModule.Of(engine);
        AudioModule.Of(engine);
    }
}
