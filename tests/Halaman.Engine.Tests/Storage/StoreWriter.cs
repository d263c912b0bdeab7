using Halaman.Engine.Storage;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// The child of the store kill tests: "store-writer DIR PREFIX" writes PREFIX0, PREFIX1, ... with
/// their index as the value, one committed write at a time, and prints each key only after its
/// write returned: a printed key is an acknowledged one. "save-writer DIR FIRST" saves the keys
/// of a calibration (<see cref="SaveKeys"/>) again and again as one save each, every key of the
/// n-th save holding FIRST + n, and prints that number once the save is kept. Both run until killed.
/// </summary>
public static class StoreWriter
{
    /// <summary>The keys a calibration of a four-spread book saves: the base, each spread's range, each reading's noise.</summary>
    public static readonly string[] SaveKeys =
    [
        "abc_base", "abc_1_min", "abc_1_max", "abc_2_min", "abc_2_max", "abc_3_min", "abc_3_max", "abc_4_min", "abc_4_max",
        "abc_0_noise", "abc_1_noise", "abc_2_noise", "abc_3_noise", "abc_4_noise",
    ];

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] is not ("store-writer" or "save-writer"))
            return 2; // the test runner never calls Main; nothing else should
        using var store = new SqliteKeyValueStore(args[1]);
        var output = Console.Out;
        if (args[0] == "save-writer")
        {
            for (int n = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture); ; n++)
            {
                store.BeginSave();
                foreach (var key in SaveKeys)
                    store.SetFloat(key, n);
                if (!store.EndSave("calibration"))
                    return 1;
                output.WriteLine(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                output.Flush();
            }
        }
        for (int i = 0; ; i++)
        {
            string key = args[2] + i;
            if (!store.SetInt(key, i))
                return 1;
            output.WriteLine(key);
            output.Flush();
        }
    }
}
