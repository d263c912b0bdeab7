namespace Halaman.Engine.Scenes;

/// <summary>
/// An advancing component's per-frame state kept apart from the component, in memory handed
/// out side by side with the other steps of its scene (see <see cref="Scene"/>). The advance
/// walk then reads these one after another instead of the components, which lie scattered
/// among everything else their objects hold: a picture with its facade and five motions keeps
/// its player kilobytes away from the next one's, and a frame of thousands of players would
/// wait on memory for each. The lifecycle keeps <see cref="Active"/> with the component's own
/// activation, so the walk skips a step whose component an earlier step hid.
/// </summary>
internal abstract class AdvanceStep
{
    /// <summary>The component is active and enabled.</summary>
    internal bool Active;

    /// <summary>What the step writes outside itself (a rectangle), asked for from memory ahead of the walk; null for none.</summary>
    internal object? Writes;

    internal abstract void Advance(float deltaTime);
}
