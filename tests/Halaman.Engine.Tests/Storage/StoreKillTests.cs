using System.Diagnostics;
using Halaman.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// A child process writes through the store and is killed with SIGKILL after a random number of
/// acknowledged writes, while it is in the middle of the next ones; every key it acknowledged
/// must read back, and the file must never need setting aside. A few dozen kills per run;
/// HALAMAN_KILLS=1000 for a long run, HALAMAN_KILL_SEED=N to replay one, =random for new kill points
/// (docs/testing.md); without it every run uses the same seed.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const int FixedSeed = 20261225;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    [Fact]
    public void Every_acknowledged_write_survives_a_kill_at_any_moment()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("HALAMAN_KILLS"), out int k) && k > 0 ? k : 30;
        // The same kill points every run unless asked: HALAMAN_KILL_SEED=N, or =random for new ones.
        string? asked = Environment.GetEnvironmentVariable("HALAMAN_KILL_SEED");
        int seed = int.TryParse(asked, out int s) ? s
            : string.Equals(asked, "random", StringComparison.OrdinalIgnoreCase) ? Random.Shared.Next() : FixedSeed;
        output.WriteLine($"store kill test: seed {seed}, {kills} kills (replay: HALAMAN_KILL_SEED={seed})");
        var random = new Random(seed);
        var acknowledged = new Dictionary<string, int>();

        for (int round = 0; round < kills; round++)
        {
            // From 0 (killed while opening the store) to a few dozen writes acknowledged before the kill.
            int waitFor = random.Next(5) == 0 ? 0 : random.Next(1, 40);
            string prefix = $"r{round}_";
            using (var child = StartWriter(prefix))
            {
                for (int n = 0; n < waitFor; n++)
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (line == null)
                        Assert.Fail($"round {round} (seed {seed}): the writer stopped by itself: {child.StandardError.ReadToEnd()}");
                    acknowledged[line] = int.Parse(line[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
                }
                child.Kill(); // SIGKILL: no handler, no flush, no close
                // Keys printed before the kill but not read yet were acknowledged too.
                while (child.StandardOutput.ReadLine() is { } late)
                {
                    if (late.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(late[prefix.Length..], out int v) && late == prefix + v)
                        acknowledged[late] = v;
                }
                child.WaitForExit();
            }

            using var store = new SqliteKeyValueStore(dir);
            Assert.True(store.RecoveredFrom == null, $"round {round} (seed {seed}): a kill left a store that had to be set aside");
            foreach (var (key, value) in acknowledged)
                Assert.True(store.GetInt(key, -1) == value, $"round {round} (seed {seed}): acknowledged {key}={value} reads back as {store.GetInt(key, -1)}");
        }
        output.WriteLine($"{acknowledged.Count} acknowledged writes all read back after {kills} kills");
    }

    [Fact]
    public void A_calibration_save_killed_at_any_moment_leaves_all_its_new_values_or_all_the_old_ones()
    {
        // A fixed seed, so CI runs the same kill points every time; HALAMAN_SAVE_KILLS and
        // HALAMAN_KILL_SEED run more or others (docs/testing.md).
        int kills = int.TryParse(Environment.GetEnvironmentVariable("HALAMAN_SAVE_KILLS"), out int k) && k > 0 ? k : 100;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("HALAMAN_KILL_SEED"), out int s) ? s : 23;
        output.WriteLine($"save kill test: seed {seed}, {kills} kills");
        var random = new Random(seed);
        int kept = -1;
        for (int round = 0; round < kills; round++)
        {
            // Each run's saves hold numbers of their own, so a mix of two runs shows.
            int first = (round + 1) * 1_000_000;
            int waitFor = random.Next(4) == 0 ? 0 : random.Next(1, 12);
            using (var child = StartWriter("save-writer", first.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                for (int n = 0; n < waitFor; n++)
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (line == null)
                        Assert.Fail($"round {round} (seed {seed}): the writer stopped by itself: {child.StandardError.ReadToEnd()}");
                    kept = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                }
                child.Kill();
                while (child.StandardOutput.ReadLine() is { } late)
                {
                    if (int.TryParse(late, out int v) && late == v.ToString(System.Globalization.CultureInfo.InvariantCulture))
                        kept = v;
                }
                child.WaitForExit();
            }
            using var store = new SqliteKeyValueStore(dir);
            Assert.True(store.RecoveredFrom == null, $"round {round} (seed {seed}): a kill left a store that had to be set aside");
            var values = StoreWriter.SaveKeys.Select(key => store.GetFloat(key, -1)).Distinct().ToList();
            Assert.True(values.Count == 1, $"round {round} (seed {seed}): the keys hold a mix of saves: {string.Join(", ", values)}");
            // What was acknowledged is there, or a later save of the same run that finished unacknowledged.
            Assert.True(kept < 0 || values[0] >= kept, $"round {round} (seed {seed}): the acknowledged save {kept} reads back as {values[0]}");
        }
        output.WriteLine($"{kills} kills, no mix of saves");
    }

    private Process StartWriter(string prefix) => StartWriter("store-writer", prefix);

    private Process StartWriter(string mode, string argument)
    {
        string self = typeof(StoreWriter).Assembly.Location;
        // The test host runs under the dotnet host (or as its own program, then dotnet is on the PATH).
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.ChangeExtension(self, ".runtimeconfig.json"), "--depsfile", Path.ChangeExtension(self, ".deps.json"), self, mode, dir, argument })
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The store writer did not start.");
    }
}
