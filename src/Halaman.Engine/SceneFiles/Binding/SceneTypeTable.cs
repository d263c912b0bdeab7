using System.Reflection;
using System.Runtime.CompilerServices;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Every <see cref="SceneTypeInfo"/> the build wrote, by type and by assembly. Each assembly
/// that references the scene-type generator adds its own when its module starts; looking up a
/// type of an assembly whose module has not started yet starts it first.
/// </summary>
public static class SceneTypeTable
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, SceneTypeInfo> ByType = new();
    private static readonly Dictionary<Assembly, List<SceneTypeInfo>> ByAssembly = new();
    private static readonly HashSet<Module> Started = new();

    /// <summary>Called by the generated code of an assembly: the types it describes.</summary>
    public static void Add(Assembly assembly, SceneTypeInfo[] types)
    {
        lock (Gate)
        {
            if (!ByAssembly.TryGetValue(assembly, out var list))
                ByAssembly[assembly] = list = new List<SceneTypeInfo>();
            foreach (var info in types)
            {
                // A record or list another assembly uses too is described there as well: the first stays.
                if (ByType.TryAdd(info.Type, info))
                    list.Add(info);
            }
        }
    }

    /// <summary>The build's description of a type, or null when no generated code describes it.</summary>
    public static SceneTypeInfo? Find(Type type)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var info))
                return info;
        }
        if (!Start(type.Module))
            return null;
        lock (Gate)
            return ByType.GetValueOrDefault(type);
    }

    /// <summary>The types an assembly's generated code describes.</summary>
    public static IReadOnlyList<SceneTypeInfo> Of(Assembly assembly)
    {
        Start(assembly.ManifestModule);
        lock (Gate)
            return ByAssembly.TryGetValue(assembly, out var list) ? list.ToArray() : [];
    }

    // Runs the module's initializers (where the generated code registers) once; false when they had run already.
    private static bool Start(Module module)
    {
        lock (Gate)
        {
            if (!Started.Add(module))
                return false;
        }
        RuntimeHelpers.RunModuleConstructor(module.ModuleHandle);
        return true;
    }
}
