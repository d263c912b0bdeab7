using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Halaman.SceneGen;

/// <summary>
/// Describes, at build time, every component class of the assembly being compiled (its public
/// fields and properties with typed accessors, its operations, which steps it overrides, how to
/// make one), the records, arrays, lists and maps its fields hold, and the static classes marked
/// for scripts; the description registers itself with the engine's scene-type table when the
/// assembly's module starts.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SceneTypeGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var output = context.CompilationProvider.Select(static (compilation, ct) => Generate(compilation, ct));
        context.RegisterSourceOutput(output, static (spc, result) =>
        {
            foreach (var d in result.Diagnostics)
                spc.ReportDiagnostic(d);
            if (result.Source != null)
                spc.AddSource("SceneTypes.g.cs", result.Source);
        });
    }

    /// <summary>The generated source for a compilation (null when it does not use the engine), and any problems found.</summary>
    public static GeneratorResult Generate(Compilation compilation, CancellationToken ct)
    {
        var symbols = SceneSymbols.Of(compilation);
        if (symbols == null)
            return new GeneratorResult(null, ImmutableArray<Diagnostic>.Empty);
        var writer = new SceneTypeWriter(compilation, symbols);
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            ct.ThrowIfCancellationRequested();
            writer.Consider(type);
        }
        return new GeneratorResult(writer.Finish(), writer.Diagnostics.ToImmutableArray());
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol inner)
            {
                foreach (var t in AllTypes(inner))
                    yield return t;
            }
            else if (member is INamedTypeSymbol type)
            {
                foreach (var t in WithNested(type))
                    yield return t;
            }
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var t in WithNested(nested))
                yield return t;
        }
    }
}

/// <summary>What one run of the generator gives.</summary>
public sealed class GeneratorResult
{
    public GeneratorResult(string? source, ImmutableArray<Diagnostic> diagnostics)
    {
        Source = source;
        Diagnostics = diagnostics;
    }

    public string? Source { get; }

    public ImmutableArray<Diagnostic> Diagnostics { get; }
}

/// <summary>The engine's types the generator looks for, found once per compilation.</summary>
internal sealed class SceneSymbols
{
    private SceneSymbols(INamedTypeSymbol component, INamedTypeSymbol? runtimeState, INamedTypeSymbol? range, INamedTypeSymbol? scriptOperations)
    {
        Component = component;
        RuntimeState = runtimeState;
        Range = range;
        ScriptOperations = scriptOperations;
    }

    public INamedTypeSymbol Component { get; }

    public INamedTypeSymbol? RuntimeState { get; }

    public INamedTypeSymbol? Range { get; }

    public INamedTypeSymbol? ScriptOperations { get; }

    public static SceneSymbols? Of(Compilation c)
    {
        var component = c.GetTypeByMetadataName("Halaman.Engine.Scenes.Component");
        // The table the description goes to must be there too (an assembly that only sees part of the engine gets nothing).
        if (component == null || c.GetTypeByMetadataName("Halaman.Engine.SceneFiles.SceneTypeTable") == null)
            return null;
        return new SceneSymbols(component,
            c.GetTypeByMetadataName("Halaman.Engine.SceneFiles.RuntimeStateAttribute"),
            c.GetTypeByMetadataName("Halaman.Engine.SceneFiles.SceneRangeAttribute"),
            c.GetTypeByMetadataName("Halaman.Engine.SceneFiles.ScriptOperationsAttribute"));
    }
}
