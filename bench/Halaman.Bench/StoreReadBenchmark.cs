using BenchmarkDotNet.Attributes;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// Reads of the SQLite store while its file is unchanged, as components make them every frame:
/// a stored bound, and a key that is not there (which falls back to its default). Each read
/// still asks SQLite whether another connection changed the file; nearly all of its time is
/// SQLite opening and closing a read of the journal's index for that question (the same step
/// on a statement that reads no file takes a twentieth of it). The goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class StoreReadBenchmark
{
    private string dir = "";
    private SqliteKeyValueStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "halaman-bench-store-" + Guid.NewGuid().ToString("N"));
        store = new SqliteKeyValueStore(dir);
        if (!store.SetFloat("page_1_2", 55f))
            throw new InvalidOperationException("The bench store could not be written.");
        store.GetFloat("page_1_2");
        store.GetFloat("page_7_8");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public float CachedFloat() => store.GetFloat("page_1_2");

    [Benchmark]
    public float CachedAbsentKey() => store.GetFloat("page_7_8", -1f);
}
