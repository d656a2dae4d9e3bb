using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Tests.Cars;

/// <summary>A fresh engine with the game's state at its defaults and a ride under way; both undone after each test.</summary>
public abstract class InPlayTest : IDisposable
{
    protected readonly Engine Engine;

    protected InPlayTest()
    {
        Config.ResetToDefaults();
        Engine = new Engine();
        Config.Step = GameStep.Driving;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Config.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
