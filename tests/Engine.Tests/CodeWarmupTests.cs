using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Maths;
using Xunit;

namespace Engine.Tests;

public sealed class CodeWarmupTests
{
    // Code the warm-up must get through without running it: a type initializer with a side effect, a native
    // function of a library that does not exist, generics it can only prepare in shared form or not at all.
    static class Fixture
    {
        public static int InitializerRuns;

        public sealed class Initialized
        {
            public static readonly int Value = Interlocked.Increment(ref InitializerRuns);
            static Initialized() { }
            public static int Read() => Value;
        }

        [DllImport("kavari-no-such-library")]
        public static extern int Missing();

        public static int CallsMissing() => Missing() + 1;

        public sealed class ValueOnly<T> where T : struct
        {
            public T Value = default;
            public T Get() => Value;
        }

        public sealed class Shared<T> where T : Component
        {
            public T? First(GameObject go) => go.GetComponent<T>();
            public static List<T> Many(int n) => new(n);
        }

        public abstract class Base
        {
            public abstract int Abstract();
            public virtual int Virtual() => 1;
        }

        public interface IShape { int Sides(); }

        public sealed class Square : IShape
        {
            public int Sides() => 4;
        }

        public static int Generic<T>(T value) where T : IComparable<T> => value.CompareTo(value);

        public static float SumColors(List<Color> colors)
        {
            float s = 0;
            foreach (var c in colors) s += c.r;
            return s + colors.Where(c => c.a > 0).Count();
        }
    }

    [Fact]
    public void Prepares_awkward_code_in_the_background_without_running_any_of_it()
    {
        var (before, _) = CodeWarmup.Counts;
        CodeWarmup.Start(typeof(Fixture).GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Append(typeof(Fixture)));
        Assert.True(CodeWarmup.WaitUntilIdle(30_000));
        Assert.False(CodeWarmup.IsBusy);

        // Reached through an interface, the prepared code is used as it is, not compiled again.
        Fixture.IShape shape = new Fixture.Square();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int sides = shape.Sides();
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
        Assert.Equal(4, sides);

        var (after, _) = CodeWarmup.Counts;
        Assert.True(after > before, "nothing was prepared");
        Assert.Equal(0, Fixture.InitializerRuns);
        // Still callable as usual afterwards; the native one fails only when called.
        Assert.Equal(1, Fixture.Initialized.Read());
        Assert.Equal(0, Fixture.Generic(3));
        Assert.Equal(2.5f, Fixture.SumColors(new() { new Color(0.5f, 0, 0, 0), new Color(1f, 0, 0, 1) }));
        Assert.Throws<DllNotFoundException>(() => Fixture.CallsMissing());
    }

    // A copier walks lists through the non-generic interfaces; the list type is named only by a field.
    static class FieldFixture
    {
        public struct Mark { public int Value; }

        public sealed class Holder { public List<Mark> Marks = new(); }
    }

    [Fact]
    public void A_value_type_list_named_by_a_field_is_ready_for_use_through_its_interfaces()
    {
        CodeWarmup.StartFirst(new[] { typeof(FieldFixture.Holder) });
        Assert.True(CodeWarmup.WaitUntilIdle(30_000));

        var from = new FieldFixture.Holder();
        from.Marks.Add(new FieldFixture.Mark { Value = 3 });
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        System.Collections.IList to = new List<FieldFixture.Mark>();
        foreach (var item in (System.Collections.IEnumerable)from.Marks) to.Add(item);
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
        Assert.Equal(3, ((FieldFixture.Mark)to[0]!).Value);
    }

    // A sort over a struct reaches its partition and insertion steps several calls down, inside one runtime type.
    static class SortFixture
    {
        public struct Entry { public int Key; }

        public static void ByKey(Entry[] entries) => Array.Sort(entries, static (a, b) => a.Key.CompareTo(b.Key));
    }

    [Fact]
    public void A_sort_over_a_struct_is_compiled_ahead_down_to_its_inner_steps()
    {
        CodeWarmup.StartFirst(typeof(SortFixture).GetNestedTypes(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public).Append(typeof(SortFixture)));
        Assert.True(CodeWarmup.WaitUntilIdle(30_000));

        var entries = new SortFixture.Entry[200];
        for (int i = 0; i < entries.Length; i++) entries[i].Key = (i * 7919) % 211;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        SortFixture.ByKey(entries);
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
        for (int i = 1; i < entries.Length; i++) Assert.True(entries[i - 1].Key <= entries[i].Key);
    }

    [Fact]
    public void An_assembly_is_queued_once()
    {
        var engine = typeof(CodeWarmup).Assembly;
        CodeWarmup.Start(engine);
        CodeWarmup.Start(engine, engine);
        Assert.True(CodeWarmup.WaitUntilIdle(60_000));
        var (prepared, _) = CodeWarmup.Counts;
        CodeWarmup.Start(engine);
        // Nothing new queued: no thread started, nothing more prepared.
        Assert.False(CodeWarmup.IsBusy);
        Assert.Equal(prepared, CodeWarmup.Counts.Prepared);
    }
}
