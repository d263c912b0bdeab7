using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Halaman.Engine.Scenes;

/// <summary>
/// Asks the processor to start loading an object a walk will reach a few steps later. Objects a
/// frame visits one after another (the components in an update list) lie scattered among the
/// rest of the scene's memory, and waiting for each in turn costs more than the work done on
/// it. A hint is only a hint: an object the collector has moved since is simply not helped.
/// </summary>
internal static unsafe class MemoryHint
{
    /// <summary>Asks for the first <paramref name="lines"/> cache lines (64 bytes each) of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o == null)
            return;
        byte* at = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++)
            Sse.Prefetch0(at + 64 * i);
    }
}
