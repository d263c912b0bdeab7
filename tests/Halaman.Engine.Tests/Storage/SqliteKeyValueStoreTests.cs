using Halaman.Engine.Diagnostics;
using Halaman.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_reopening_and_reading_as_another_kind_gives_the_default()
    {
        using (var store = new SqliteKeyValueStore(dir))
        {
            Assert.False(store.HasKey("abc_3"));
            Assert.Equal(256, store.GetInt("abc_3", 256));
            store.SetInt("abc_3", -42);
            store.SetFloat("page_cover", 12.5f);
            store.SetText("note", "halo");
            store.SetInt("abc_3", 77); // overwrite
        }
        using (var store = new SqliteKeyValueStore(dir))
        {
            Assert.True(store.HasKey("abc_3"));
            Assert.Equal(77, store.GetInt("abc_3", 256));
            Assert.Equal(-1f, store.GetFloat("abc_3", -1f));
            Assert.Equal(12.5f, store.GetFloat("page_cover"));
            Assert.Equal(9, store.GetInt("page_cover", 9));
            Assert.Equal("halo", store.GetText("note"));
            Assert.Equal(new[] { "abc_3", "note", "page_cover" }, store.List().Select(e => e.Key));
            Assert.True(store.Delete("note"));
            Assert.False(store.Delete("note"));
        }
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns_even_if_the_store_is_never_closed()
    {
        var store = new SqliteKeyValueStore(dir);
        store.SetInt("abc_0", 123);
        // A second, independent connection sees the committed row while the first is still open.
        using var other = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteKeyValueStore.FileName)};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT ivalue FROM kv WHERE key = 'abc_0'";
        Assert.Equal(123L, cmd.ExecuteScalar());
        store.Dispose();
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    public void A_file_that_is_not_a_store_is_set_aside_with_a_log_line_and_a_fresh_store_is_used(string damage)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, SqliteKeyValueStore.FileName);
        if (damage == "random")
        {
            File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        }
        else
        {
            using (var s = new SqliteKeyValueStore(dir))
            {
                for (int i = 0; i < 200; i++)
                    s.SetInt("k" + i, i);
            }
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        }
        var log = new DebugLog();
        using var store = new SqliteKeyValueStore(dir, log);
        Assert.NotNull(store.RecoveredFrom);
        Assert.True(File.Exists(store.RecoveredFrom));
        Assert.Contains(log.Tail.Texts, l => l.Contains("moved to") && l.Contains(".damaged"));
        store.SetInt("abc_0", 5);
        Assert.Equal(5, store.GetInt("abc_0"));
    }
}
