namespace Veltrane.Platform.Core;

/// <summary>Stages of the draw at the end of a frame, in the order they run.</summary>
public enum DrawStage { Scene, GuiBegin, GuiEnd, Ui, Present }

/// <summary>
/// A system that the engine calls at fixed points of its frame: input, physics, drawing. Modules run in
/// ascending <see cref="Order"/> within each point.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>First thing in a frame: read devices or the input script.</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>After the physics-step callbacks of one step: solve, then report contacts and triggers.</summary>
    protected internal virtual void FixedStep(float dt) { }

    protected internal virtual void Draw(DrawStage stage) { }

    /// <summary>Last thing in a frame, after destruction.</summary>
    protected internal virtual void FrameEnd() { }

    /// <summary>
    /// A scene is built and not yet activated: work this module can do ahead of the activation, on the
    /// <paramref name="roots"/> of the built scene, in short steps (each pause yields the fraction done). It
    /// must change nothing that game code could observe before the scene activates. Runs to the end before an
    /// immediate load activates too, so that both kinds of load start the scene alike.
    /// </summary>
    protected internal virtual IEnumerable<float> PrepareScene(IReadOnlyList<GameObject> roots) => [];

    /// <summary>A loaded scene is live and every active part of it woken (after its creation callbacks).</summary>
    protected internal virtual void SceneActivated() { }

    /// <summary>Before the non-resident objects of the old scene are destroyed.</summary>
    protected internal virtual void SceneUnloading() { }

    protected internal virtual void ApplicationPause(bool paused) { }
    protected internal virtual void ApplicationQuit() { }
    protected internal virtual void Shutdown() { }
}
