/*
 * Checks that instances of a registered resource enter the render module's count and leave it one
 * by one when destroyed.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>Regression: copies of a resource's renderers register themselves like the originals.</summary>
public sealed class InstantiatedRendererTests
{
    [Fact]
    public void Instantiate_FromAResource_RegistersEveryCopy_AndDestroyingOneRemovesOnlyIt()
    {
        using var engine = new Engine();
        var render = RenderModule.For(engine);
        engine.Resources.Register("thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<MeshRenderer>();
            go.AddComponent<ParticleSystem>();
            return go;
        });
        var a = EngineObject.Instantiate(Resources.Load("thing")!);
        var b = EngineObject.Instantiate(Resources.Load("thing")!);
        // Two copies give 2, so neither the loaded resource itself nor the particle systems add to
        // this count.
        Assert.Equal(2, render.RendererCount);
        EngineObject.Destroy(a);
        // Destroy is followed by a tick before the count is read, which leaves room for removal at
        // the end of a frame.
        engine.Tick(0.02f);
        Assert.Equal(1, render.RendererCount);
        EngineObject.Destroy(b);
        engine.Tick(0.02f);
        Assert.Equal(0, render.RendererCount);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
