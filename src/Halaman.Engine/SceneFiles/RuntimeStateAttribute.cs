namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Marks a public field or property that holds run-time state rather than a scene setting:
/// code, tests and scripts read it, but a scene file that names it is refused at load, since
/// the component sets it itself and a value from the file would be overwritten or, worse,
/// start the component in a state it never reaches on its own.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeStateAttribute : Attribute
{
}
