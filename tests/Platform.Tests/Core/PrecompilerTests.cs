/*
 * Checks which methods the precompiler finds and compiles ahead of their first call. The nested
 * types are its input: Caller reaches generic methods through other generic methods and an
 * interface, and Hooks reaches a generic constructor from its own. One test collects the compiled
 * methods through a callback; another compares the runtime's count of compiled methods before and
 * after the first use.
 */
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

    /// <summary>
    /// Start is the one method here with no open type parameter. From its call to
    /// Outer&lt;Probe&gt; the precompiler has to carry T = Probe into the calls Outer makes.
    /// </summary>
    [Fact]
    public void CompileMethodsOf_NonGenericCaller_CompilesTheGenericsItReachesThroughOthers()
    {
        var compiled = new List<MethodBase>();
        Precompiler.CompileMethodsOf(typeof(Caller), [typeof(Caller).Assembly], compiled.Add);

        // Reached only through Outer<Probe>, whose IL names Inner<T>, Box<T> and ISweep.Sweep<T> with T still open.
        var inner = typeof(Caller).GetMethod(nameof(Caller.Inner))!.MakeGenericMethod(typeof(Probe));
        var boxed = typeof(Box<Probe>).GetMethod(nameof(Box<Probe>.Get))!;
        // Outer calls Sweep through the interface, so the precompiler must find the implementing
        // class and close its method over Probe.
        var swept = typeof(Sweeper).GetMethod(nameof(Sweeper.Sweep))!.MakeGenericMethod(typeof(Probe));
        Assert.Contains(inner, compiled);
        Assert.Contains(boxed, compiled);
        Assert.Contains(swept, compiled);
    }

    [Fact]
    public void CompileMethodsOf_CompilesConstructorsAndInterfaceImplementations_SoTheirFirstCallCompilesNothing()
    {
        Precompiler.CompileMethodsOf(typeof(Hooks), [typeof(Hooks).Assembly], null);

        // Counts the current thread alone, so compilation for tests on other threads does not
        // disturb the comparison.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        IHooks hooks = new Hooks();
        int quality = hooks.Quality + hooks.Drift(2);
        // Taken before the asserts, since compiling those would raise the count.
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        // Quality is 0 + 3 and Drift(2) is 4, which makes 7.
        Assert.Equal(7, quality);
        Assert.Equal(before, after);
    }

    private interface IHooks
    {
        int Quality { get; }
        int Drift(int side);
    }

    private sealed class Hooks : IHooks
    {
        // A generic type's constructor, reached only through this constructor's IL.
        private readonly Tally<Probe> seen = new();
        public int Quality => seen.Count + 3;
        public int Drift(int side) => side * 2;
    }

    private sealed class Tally<T>
    {
        /// <summary>
        /// The name "Probe" has 5 letters, so Count is 0 for Tally&lt;Probe&gt;.
        /// </summary>
        public int Count { get; } = typeof(T).Name.Length - 5;
    }

    private struct Probe;

    private sealed class Box<T>
    {
        private readonly List<T> items = [];
        public int Get() => items.Count;
    }

    private interface ISweep
    {
        int Sweep<T>();
    }

    private sealed class Sweeper : ISweep
    {
        public int Sweep<T>() => typeof(T).Name.Length;
    }

    private sealed class Idle : ISweep
    {
        public int Sweep<T>() => 0;
    }

    private static class Caller
    {
        /// <summary>
        /// The argument decides which sweeper is used, so the call in Outer has two possible
        /// targets.
        /// </summary>
        public static int Start(bool idle) => Outer<Probe>(idle ? new Idle() : new Sweeper());
        public static int Outer<T>(ISweep through) => Inner<T>() + new Box<T>().Get() + through.Sweep<T>();
        public static int Inner<T>() => typeof(T).Name.Length;
    }
}
