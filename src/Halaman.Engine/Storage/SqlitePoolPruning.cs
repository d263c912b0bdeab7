using System.Reflection;

namespace Halaman.Engine.Storage;

/// <summary>
/// Microsoft.Data.Sqlite keeps one connection factory for the whole process, and its timer
/// wakes every 30 s, from four minutes after the first open, to prune connection pools. The
/// store never pools (each of its connection strings says <c>Pooling=false</c>), so there is
/// never anything to prune, yet every wake builds a fresh dictionary of pool groups: a few
/// hundred bytes a minute on a pool thread, in a program that otherwise allocates nothing
/// while it runs. The timer is stopped once, before the first connection opens. The factory
/// is internal to the library; if a later version keeps it elsewhere, nothing is stopped and
/// everything works as before (a test notices, so the lookup can be brought up to date).
/// </summary>
internal static class SqlitePoolPruning
{
    private const string FactoryType = "Microsoft.Data.Sqlite.SqliteConnectionFactory, Microsoft.Data.Sqlite";

    private static readonly Lock Gate = new();
    private static bool stopped;

    /// <summary>Stops the library's pruning timer; true when it is stopped (now or earlier).</summary>
    public static bool Stop()
    {
        lock (Gate)
        {
            if (stopped)
                return true;
            try
            {
                // Constant names keep these members in the native build's trimmed output.
                Type? type = Type.GetType(FactoryType, throwOnError: false);
                object? factory = type?.GetField("Instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
                if (factory is null)
                    return false;
                if (type!.GetField("_pruneTimer", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(factory) is not Timer timer)
                    return false;
                stopped = timer.Change(Timeout.Infinite, Timeout.Infinite);
            }
            catch (Exception ex) when (ex is MemberAccessException or TargetException or NotSupportedException or TypeLoadException)
            {
                return false;
            }
            return stopped;
        }
    }
}
