/*
 * Picks a fake device by the first argument and runs it in the foreground, passing the remaining
 * arguments on. The phone branch loads a book, builds a player for the chosen spreads and plays
 * them through a local server, either to a WebSocket client or by feeding the HTTP side. The tag
 * branch hands over to NtagCommand. The returned number is the exit code: 0 after a run, 2 for bad
 * usage or a reported error.
 */
using System.Globalization;
using Halaman.Desktop.Devices;
using Halaman.DeviceFakes;

// halaman-fakes phone ws|http --book FILE.book.json [--port P] [--rate HZ] [--hold S] [--spreads 0,1,2]
//     a phone app on 127.0.0.1 that streams the book's spreads, one after another
// halaman-fakes ntag [--uid 04A23B11] [--uri URI | --text TEXT] [--locked] [--vpcd HOST:PORT]
//     an NTAG213 tag laid on the virtual smart-card reader
internal static class Fakes
{
    public static int Main(string[] args)
    {
        try
        {
            // With no arguments FirstOrDefault gives null, which falls through to Usage like an
            // unknown word.
            return args.FirstOrDefault() switch
            {
                "phone" => Phone(args.Skip(1).ToArray()),
                "ntag" => Ntag(args.Skip(1).ToArray()),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or BookProfileException or IOException)
        {
            // Option parsing throws instead of checking, so a bad number such as --port abc
            // arrives here as a FormatException and becomes one line and exit code 2.
            Console.Error.WriteLine($"halaman-fakes: {ex.Message}");
            return 2;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: halaman-fakes phone ws|http --book FILE.book.json [--port P] [--rate HZ] [--hold S] [--spreads 0,1,2]");
        Console.Error.WriteLine("       halaman-fakes ntag [--uid 04A23B11] [--uri URI | --text TEXT] [--locked] [--vpcd HOST:PORT]");
        return 2;
    }

    private static string? Value(string[] args, string name)
    {
        // IndexOf gives -1 for a missing name; a name in last place has no value after it, so both
        // cases return null.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Number(string[] args, string name, double fallback) =>
        Value(args, name) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static int Phone(string[] args)
    {
        string kind = args.FirstOrDefault() ?? "";
        if (kind is not ("ws" or "http"))
            return Usage();
        string book = Value(args, "--book") ?? throw new ArgumentException("--book FILE.book.json is needed (e.g. assets/books/tarsika_dan_lumo.book.json).");
        var profile = BookProfile.Load(book);
        // Indexes count from 0: "0,2" plays the first and third spreads, and without the option a
        // book of three gives 0, 1, 2.
        int[] spreads = Value(args, "--spreads") is { } list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : Enumerable.Range(0, profile.Spreads.Count).ToArray();
        var player = new BookPlayer(profile, spreads, Number(args, "--rate", 50), Number(args, "--hold", 5));
        using var server = Value(args, "--port") is { } port ? FakePhoneServer.Start(int.Parse(port, CultureInfo.InvariantCulture)) : FakePhoneServer.Start();
        using var done = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive so that cancelling the token can end playback and the server
            // gets disposed.
            e.Cancel = true;
            done.Cancel();
        };
        void Started(int spread, double at) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at:0.000} spread {spread} ({profile.Spreads[spread].Label})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phone: {(kind == "ws" ? server.WebSocketAddress : server.HttpAddress)}  {player.RateHz:0.##} Hz, {player.HoldSeconds:0.##} s a spread; Ctrl-C ends"));
        if (kind == "ws")
        {
            var finished = new TaskCompletionSource();
            // Set only after Stream returns normally; if it throws, finished stays incomplete and
            // the wait below goes on until Ctrl-C.
            server.OnWebSocket = async (socket, token) =>
            {
                Console.WriteLine("connected; playing");
                // Either the connection's own token or Ctrl-C stops the stream.
                using var both = CancellationTokenSource.CreateLinkedTokenSource(token, done.Token);
                await player.Stream(socket, both.Token, Started);
                Console.WriteLine("played every spread");
                finished.TrySetResult();
            };
            WaitHandle.WaitAny([done.Token.WaitHandle, ((IAsyncResult)finished.Task).AsyncWaitHandle]);
        }
        else
        {
            // The empty continuation completes normally however Feed ends, so Wait does not throw
            // when Ctrl-C cancels it.
            player.Feed(server, done.Token, Started).ContinueWith(_ => { }).Wait();
            Console.WriteLine("played every spread");
        }
        return 0;
    }

    private static int Ntag(string[] args) => NtagCommand.Run(args);
}
