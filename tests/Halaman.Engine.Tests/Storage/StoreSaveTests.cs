using Halaman.Engine.Storage;

namespace Halaman.Engine.Tests.Storage;

public class StoreSaveTests
{
    [Fact]
    public void A_save_of_several_keys_that_fails_is_reported_once_with_its_first_key_and_a_lone_write_still_reports_itself()
    {
        var store = new UnavailableKeyValueStore("The store is locked.");
        var writes = new List<string>();
        var saves = new List<string>();
        store.WriteFailed += (key, _) => writes.Add(key);
        store.SaveFailed += (what, key, reason) => saves.Add($"{what} | {key} | {reason}");

        store.BeginSave();
        Assert.False(store.SetInt("abc_0", 1));
        // A save within a save (a helper that groups its own writes) ends with the outer one.
        store.BeginSave();
        Assert.False(store.SetFloat("abc_0_noise", 0.5f));
        Assert.True(store.EndSave("inner"));
        Assert.False(store.Delete("abc_cover"));
        Assert.Empty(saves);
        Assert.False(store.EndSave("The calibration of spread Sampul"));

        Assert.Empty(writes);
        Assert.Equal(["The calibration of spread Sampul | abc_0 | there is no store in this run. The store is locked."], saves);

        // After the save, writes report one by one again; a save with nothing written reports nothing.
        Assert.False(store.SetInt("abc_1", 2));
        Assert.Equal(["abc_1"], writes);
        store.BeginSave();
        Assert.True(store.EndSave("empty"));
        Assert.Single(saves);

        // A store that cannot fail keeps every save.
        IKeyValueStore memory = new MemoryKeyValueStore();
        memory.BeginSave();
        Assert.True(memory.SetInt("abc_0", 3));
        Assert.True(memory.EndSave("The calibration"));
    }
}
