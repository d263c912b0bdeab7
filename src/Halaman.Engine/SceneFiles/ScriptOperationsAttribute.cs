namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Marks a static class whose public operations scripts may call by class name, as they call a
/// component's: the build describes its operations with the scene types.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScriptOperationsAttribute : Attribute
{
}
