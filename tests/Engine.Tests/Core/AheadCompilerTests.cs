/*
 * Checks that AheadCompiler.CompileAll, run over this test assembly, leaves its non-generic
 * methods ready to call without the JIT, and that a cancelled token yields a default result. The
 * nested types are only targets: a static method, an interface call, an abstract override and a
 * generic type. The main test compiles first, then compares the JIT's method count before and
 * after calling them.
 */
using System.Runtime;
using System.Runtime.CompilerServices;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class AheadCompilerTests
{
    /// <summary>Called only by the test below, after the assembly was compiled ahead: a static method, an override and an interface's.</summary>
    private static class NeverCalledBefore
    {
        /// <summary>
        /// NoInlining keeps this a real call; inlined, its body would be compiled with the caller
        /// and the count would say nothing about it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Triple(int x) => x * 3;
    }

    private interface IShape
    {
        int Corners();
    }

    private abstract class Shape
    {
        public abstract int Sides();
    }

    private sealed class Square : Shape, IShape
    {
        public int Corners() => 4;

        public override int Sides() => 4;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ThroughInterface(IShape s) => s.Corners();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ThroughBase(Shape s) => s.Sides();

    /// <summary>Generic code the pass must leave alone (it has no type arguments to compile it with).</summary>
    private sealed class Box<T>
    {
        public T? Value { get; set; }

        public static U Pick<U>(U u) => u;
    }

    [Fact]
    public void An_assembly_compiled_ahead_runs_methods_met_for_the_first_time_without_the_jit_virtual_ones_too_and_passes_generic_code_by()
    {
        var result = AheadCompiler.CompileAll(typeof(AheadCompilerTests).Assembly);

        Assert.True(result.Compiled > 100, $"only {result.Compiled} methods compiled");
        Assert.Equal(0, result.Failed);
        var square = new Square();
        // The count covers this thread only, and just the three calls stand between the two
        // readings; the asserts come later because they may need the JIT themselves.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int triple = NeverCalledBefore.Triple(7), corners = ThroughInterface(square), sides = ThroughBase(square);
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal((21, 4, 4), (triple, corners, sides));
        Assert.Equal(before, after);
        Assert.Equal(2, Box<int>.Pick(2));
    }

    [Fact]
    public void A_stopped_pass_compiles_nothing()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();

        Assert.Equal(default, AheadCompiler.CompileAll(typeof(AheadCompilerTests).Assembly, stop.Token));
    }
}
