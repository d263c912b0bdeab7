using Halaman.Engine.Storage;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// The child of the store kill test: "store-writer DIR PREFIX" writes PREFIX0, PREFIX1, ... with
/// their index as the value, one committed write at a time, and prints each key only after its
/// write returned: a printed key is an acknowledged one. It runs until it is killed.
/// </summary>
public static class StoreWriter
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "store-writer")
            return 2; // the test runner never calls Main; nothing else should
        using var store = new SqliteKeyValueStore(args[1]);
        var output = Console.Out;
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
