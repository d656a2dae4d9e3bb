using System.Reflection;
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

    [Fact]
    public void CompileMethodsOf_NonGenericCaller_CompilesTheGenericsItReachesThroughOthers()
    {
        var compiled = new List<MethodBase>();
        Precompiler.CompileMethodsOf(typeof(Caller), a => a == typeof(Caller).Assembly, compiled.Add);

        // Reached only through Outer<Probe>, whose IL names Inner<T> and Box<T> with T still open.
        var inner = typeof(Caller).GetMethod(nameof(Caller.Inner))!.MakeGenericMethod(typeof(Probe));
        var boxed = typeof(Box<Probe>).GetMethod(nameof(Box<Probe>.Get))!;
        Assert.Contains(inner, compiled);
        Assert.Contains(boxed, compiled);
    }

    private struct Probe;

    private sealed class Box<T>
    {
        private readonly List<T> items = [];
        public int Get() => items.Count;
    }

    private static class Caller
    {
        public static int Start() => Outer<Probe>();
        public static int Outer<T>() => Inner<T>() + new Box<T>().Get();
        public static int Inner<T>() => typeof(T).Name.Length;
    }
}
