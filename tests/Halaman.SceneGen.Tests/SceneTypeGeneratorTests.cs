/*
 * Checks what the scene type generator writes for a small source, using the table as a running
 * program would. The sample is compiled with the generator and loaded once, and the tests on its
 * types look up their entries in that shared assembly, then drive instances through the entry's
 * delegates: create, set, get, call. Instances are made afresh in each test, so no counter carries
 * over. The last two tests compile sources of their own and look at the generator's reports and
 * output instead of loading anything.
 */
using System.Collections;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.SceneGen.Tests;

public class SceneTypeGeneratorTests
{
    /// <summary>
    /// Each type here stands for a case some test relies on, so a change to a member's name, order
    /// or access has to be followed in the expected lists. Outer.Helper has no assertion of its
    /// own: as an internal nested component it must stay reachable, because the load fails if the
    /// generator reports anything.
    /// </summary>
    private const string Sample = """
        using System.Collections.Generic;
        using Halaman.Engine.SceneFiles;
        using Halaman.Engine.Scenes;

        namespace Sample;

        public struct Pair { public int a; public float b; }

        public sealed class Entry { public string label = ""; public Pair pair; }

        public class Base : Component
        {
            public int inherited;
            protected override void OnFrame() { }
        }

        public sealed class Book : Base
        {
            public string bookId = "";
            [SceneRange(0, 100, "pages")] public int pages;
            [RuntimeState] public int currentPage;
            public readonly int fixedValue = 7;
            public Entry[] entries = [];
            public List<int> numbers = new();
            public Dictionary<string, float> table = new();
            public IReadOnlyList<Pair> pairs = new List<Pair>();
            public float Speed { get; set; }
            public int Count { get; private set; }
            public int Doubled => pages * 2;
            public int presses;
            public void Press() => presses++;
            public int PressBy(int times, string why) => presses += times;
            internal void Quietly() => presses += 100;
            private void Hidden() => presses += 1000;
        }

        public sealed partial class Replay : Component
        {
            public int repeats;
            private void Repeat() => repeats++;
            protected override void OnTap() { }
        }

        internal sealed class Outer
        {
            internal sealed class Helper : Component { }
        }

        [ScriptOperations]
        public static class Tools
        {
            public static int Add(int a, int b) => a + b;
        }
        """;

    /// <summary>
    /// Loaded into the default context, so the sample's Component is the very type this test
    /// project references; that is what lets the casts of created instances succeed.
    /// </summary>
    private static readonly System.Reflection.Assembly Loaded = GeneratedTypes.Load(Sample);

    /// <summary>
    /// Single makes a missing entry fail here, and a type listed twice as well.
    /// </summary>
    private static SceneTypeInfo Info(string name) =>
        SceneTypeTable.Of(Loaded).Single(i => i.Type.FullName == name);

    [Fact]
    public void Members_are_the_public_fields_and_properties_with_their_setters_ranges_and_runtime_marks()
    {
        var book = Info("Sample.Book");
        // The order is compared too: the class's own fields as declared, then the inherited field,
        // then its own properties, then those from Component.
        Assert.Equal(
            ["bookId", "pages", "currentPage", "fixedValue", "entries", "numbers", "table", "pairs", "presses", "inherited",
             "Speed", "Count", "Doubled", "SceneObject", "Scene", "Enabled", "IsActiveAndEnabled", "IsTappable", "BlocksTaps"],
            book.Members.Select(m => m.Name));
        // Left out are the readonly field, Count with its private setter and Doubled with none; of
        // the properties from Component only Enabled remains.
        Assert.Equal(["bookId", "pages", "currentPage", "entries", "numbers", "table", "pairs", "presses", "inherited", "Speed", "Enabled"],
            book.Settable.Keys);
        Assert.True(book.Settable["currentPage"].IsRuntimeState);
        Assert.False(book.Settable["pages"].IsRuntimeState);
        var range = book.Settable["pages"].Range!;
        Assert.Equal((0d, 100d, "pages"), (range.Min, range.Max, range.Unit));
        Assert.Equal(typeof(Dictionary<string, float>), book.Settable["table"].Type);
    }

    [Fact]
    public void Accessors_read_and_write_the_instance_and_a_boxed_struct_in_place()
    {
        var book = Info("Sample.Book");
        var instance = (Component)book.Create!();
        book.Settable["pages"].Set!(instance, 12);
        book.Settable["Speed"].Set!(instance, 2.5f);
        Assert.Equal(12, book.Readable["pages"].Get(instance));
        // Doubled is computed from pages, so 12 giving 24 shows that the setter reached this
        // instance.
        Assert.Equal(24, book.Readable["Doubled"].Get(instance));
        Assert.Equal(2.5f, book.Readable["Speed"].Get(instance));
        Assert.Equal(7, book.Readable["fixedValue"].Get(instance));

        var pair = Info("Sample.Pair");
        // Kept as object on purpose: a setter that unboxed to a copy would leave the box at 0 and
        // 0, and the reads below would not give 9 and 0.5.
        object boxed = pair.Create!();
        pair.Settable["a"].Set!(boxed, 9);
        pair.Settable["b"].Set!(boxed, 0.5f);
        Assert.Equal((9, 0.5f), ((int)pair.Readable["a"].Get(boxed)!, (float)pair.Readable["b"].Get(boxed)!));
    }

    [Fact]
    public void The_records_arrays_lists_and_maps_the_fields_hold_are_described_with_what_they_hold()
    {
        // ToDictionary throws on a repeated key, so this also demands one entry per type name.
        // FullName can be null for some constructed types, hence the fallback to Name.
        var byType = SceneTypeTable.Of(Loaded).ToDictionary(i => i.Type.FullName ?? i.Type.Name);
        var entries = SceneTypeTable.Find(Loaded.GetType("Sample.Entry")!.MakeArrayType())!;
        Assert.Equal(3, entries.NewArray!(3).Length);
        Assert.Equal("Entry[]", entries.NewArray!(0).GetType().Name);
        Assert.IsType<List<int>>(SceneTypeTable.Find(typeof(List<int>))!.NewList!());
        Assert.IsType<Dictionary<string, float>>(SceneTypeTable.Find(typeof(Dictionary<string, float>))!.NewMap!());
        // A field declared as a list interface gets a list of the element type.
        var pairs = SceneTypeTable.Find(typeof(IReadOnlyList<>).MakeGenericType(Loaded.GetType("Sample.Pair")!))!;
        // The element type exists only in the loaded sample and cannot be named here, so the list
        // is handled through the non-generic IList.
        IList list = pairs.NewList!();
        Assert.Equal("List`1", list.GetType().Name);
        // The record inside a record is there too.
        Assert.True(byType.ContainsKey("Sample.Entry"));
        Assert.True(byType.ContainsKey("Sample.Pair"));
    }

    [Fact]
    public void Steps_and_operations_are_what_the_class_declares_and_can_be_reached()
    {
        var book = Info("Sample.Book");
        Assert.True(book.WantsFrame); // through its base
        Assert.False(book.WantsTap);
        // One instance takes all three calls, so presses adds up: 1 after Press, 6 after PressBy
        // with 5, 106 after Quietly.
        var instance = (Component)book.Create!();
        var press = book.Operations.Single(o => o.Name == "Press");
        Assert.True(press.IsPublic && !press.IsInherited && !press.ReturnsValue);
        press.Call!(instance);
        var by = book.Operations.Single(o => o.Name == "PressBy");
        Assert.Equal([typeof(int), typeof(string)], by.Parameters);
        Assert.Equal(["times", "why"], by.ParameterNames);
        Assert.Equal(6, by.Invoke!(instance, [5, "test"]));
        var quietly = book.Operations.Single(o => o.Name == "Quietly");
        Assert.False(quietly.IsPublic);
        quietly.Call!(instance);
        Assert.Equal(106, book.Readable["presses"].Get(instance));
        // A private operation of a class that is not partial is out of reach.
        Assert.DoesNotContain(book.Operations, o => o.Name == "Hidden");
        // What every component inherits is found but marked as inherited.
        Assert.True(book.Operations.Single(o => o.Name == "StopAllRoutines").IsInherited);

        var replay = Info("Sample.Replay");
        Assert.True(replay.WantsTap);
        Assert.False(replay.WantsFrame);
        var r = (Component)replay.Create!();
        // Repeat is private like Hidden, but Replay is partial, so generated code can sit inside
        // the class and reach it.
        replay.Operations.Single(o => o.Name == "Repeat").Call!(r);
        Assert.Equal(1, replay.Readable["repeats"].Get(r));
    }

    [Fact]
    public void A_class_marked_for_scripts_gives_its_static_operations()
    {
        var add = Info("Sample.Tools").Operations.Single(o => o.Name == "Add");
        // A static operation has no instance, so the target is null.
        Assert.Equal(5, add.Invoke!(null, [2, 3]));
        // Call passes nothing but the target, and Add needs two arguments, so only Invoke is
        // offered.
        Assert.Null(add.Call);
    }

    [Fact]
    public void A_component_out_of_the_tables_reach_is_an_error_naming_it()
    {
        // Run is used because Load asserts that nothing was reported. A private nested class
        // cannot be named from generated code outside its container.
        var (_, reported) = GeneratedTypes.Run("""
            namespace Sample;
            public sealed class Tests
            {
                private sealed class Hidden : Halaman.Engine.Scenes.Component { }
            }
            """);
        var d = Assert.Single(reported);
        Assert.Equal(("HALSG001", Microsoft.CodeAnalysis.DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Contains("Sample.Tests.Hidden", d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_compilation_without_the_engine_gets_nothing()
    {
        // With the engine reference removed, the generator must neither report nor add its file,
        // so projects without the engine still compile untouched.
        var (output, reported) = GeneratedTypes.Run("public sealed class Plain { public int x; }", withEngine: false);
        Assert.Empty(reported);
        Assert.DoesNotContain(output.SyntaxTrees, t => t.FilePath.EndsWith("SceneTypes.g.cs", StringComparison.Ordinal));
    }
}
