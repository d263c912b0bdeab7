namespace Halaman.Book.Core;

/// <summary>A kept run of a component's (a motion, a sequence): free once it has ended and may be begun anew.</summary>
internal interface IFreeRun
{
    bool Free { get; }
}

/// <summary>
/// A component's runs, kept: a new play takes the first that has ended, and only when none has
/// is one made, so playing again and again allocates nothing.
/// </summary>
internal sealed class RunPool<T>(Func<T> make) where T : class, IFreeRun
{
    private readonly List<T> runs = new();

    public int Count => runs.Count;

    public T this[int index] => runs[index];

    /// <summary>The first free run, or a new one.</summary>
    public T Take()
    {
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].Free)
                return runs[i];
        }
        var run = make();
        runs.Add(run);
        return run;
    }
}
