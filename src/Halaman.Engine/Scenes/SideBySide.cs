namespace Halaman.Engine.Scenes;

/// <summary>
/// Hands out objects made in blocks of up to 256 at once instead of one at a time, so objects
/// handed out one after another lie side by side in memory. A frame that walks many of them in
/// that order (the rectangles of moving objects, the routines moving them) then reads memory in
/// order, which costs far less than fetching each from wherever it happened to be allocated
/// among its owner's other allocations. What is left of the last block when the owner goes is
/// collected with it.
/// </summary>
internal struct SideBySide<T> where T : class
{
    private T[]? block;
    private int handedOut;

    public T Next(Func<T> make)
    {
        if (block == null || handedOut == block.Length)
        {
            var next = new T[Math.Clamp((block?.Length ?? 0) * 2, 16, 256)];
            for (int i = 0; i < next.Length; i++)
                next[i] = make();
            block = next;
            handedOut = 0;
        }
        var item = block[handedOut];
        // The block keeps no hold on what it handed out.
        block[handedOut++] = null!;
        return item;
    }
}
