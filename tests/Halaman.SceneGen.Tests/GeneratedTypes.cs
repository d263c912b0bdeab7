using System.Reflection;
using System.Runtime.Loader;
using Halaman.SceneGen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Halaman.SceneGen.Tests;

/// <summary>Compiles a small source with the generator, against the real engine, and loads the result.</summary>
internal static class GeneratedTypes
{
    private static readonly MetadataReference[] References = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!.ToString()!
        .Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Append(typeof(Halaman.Engine.Scenes.Component).Assembly.Location)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    private static int count;

    /// <summary>The compilation after the generator ran, and what the generator reported.</summary>
    public static (Compilation Output, IReadOnlyList<Diagnostic> Reported) Run(string source, bool withEngine = true)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));
        var refs = withEngine ? References : References.Where(r => !r.Display!.EndsWith("Halaman.Engine.dll", StringComparison.Ordinal)).ToArray();
        var compilation = CSharpCompilation.Create("Sample" + Interlocked.Increment(ref count), [tree], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new SceneTypeGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var reported);
        return (output, reported);
    }

    /// <summary>Compiles and loads the source with its generated table; fails on any compiler error.</summary>
    public static Assembly Load(string source)
    {
        var (output, reported) = Run(source);
        Assert.Empty(reported);
        using var stream = new MemoryStream();
        var emitted = output.Emit(stream);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        stream.Position = 0;
        // The default context, so the sample shares the engine (and its table) with the test.
        return AssemblyLoadContext.Default.LoadFromStream(stream);
    }

    public static string Generated(Compilation output) =>
        output.SyntaxTrees.Single(t => t.FilePath.EndsWith("SceneTypes.g.cs", StringComparison.Ordinal)).ToString();
}
