using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

public sealed class PrecompilerTests
{
    [Fact]
    public void Stays_off_under_a_tiered_runtime_and_passes_over_what_it_cannot_compile()
    {
        // The test host compiles in tiers: the game's background start does not apply to it.
        Assert.False(Precompiler.Untiered);
        Assert.Null(Precompiler.StartInBackground(typeof(Engine).Assembly));

        // The physics library is full of open generics, interfaces and abstract members: none may stop the run.
        Assert.True(Precompiler.CompileAll([typeof(Jitter2.World).Assembly, typeof(Jitter2.World).Assembly]) > 500);
    }
}
