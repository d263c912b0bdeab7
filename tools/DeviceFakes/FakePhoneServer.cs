using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Halaman.DeviceFakes;

/// <summary>
/// A phone app's server on 127.0.0.1, both kinds: a WebSocket at any path (the sensor-server
/// kind) that hands each connection to <see cref="OnWebSocket"/>, and the phone-experiment
/// kind's <c>/config</c> and <c>/get</c> over the samples queued with <see cref="Queue"/>.
/// </summary>
public sealed class FakePhoneServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private readonly List<(double T, float X, float Y, float Z)> queued = new();
    private readonly object gate = new();
    private int open;

    private FakePhoneServer(int port)
    {
        Port = port;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        loop = Task.Run(Accept);
    }

    /// <summary>Starts on a free port of the loopback address.</summary>
    public static FakePhoneServer Start()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            try
            {
                return new FakePhoneServer(port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another program took the port between the probe and the listener.
            }
        }
    }

    /// <summary>Starts on a port of the maker's choosing (the command line).</summary>
    public static FakePhoneServer Start(int port) => new(port);

    public int Port { get; }

    public Uri WebSocketAddress => new($"ws://127.0.0.1:{Port}/sensor/connect?type=android.sensor.magnetic_field");

    public Uri HttpAddress => new($"http://127.0.0.1:{Port}");

    /// <summary>What a WebSocket connection is given; it ends the connection by returning (closing cleanly) or by aborting the socket.</summary>
    public Func<WebSocket, CancellationToken, Task> OnWebSocket { get; set; } = (_, _) => Task.CompletedTask;

    /// <summary>WebSocket connections accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>WebSocket connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Raised when a WebSocket connection has ended, with the number still open.</summary>
    public event Action<int>? Closed;

    /// <summary>Raised when a WebSocket connection was accepted.</summary>
    public event Action<int>? Connected;

    /// <summary>HTTP polls of /get answered so far.</summary>
    public int Polls { get; private set; }

    /// <summary>Raised after each /get was answered.</summary>
    public event Action<int>? Polled;

    /// <summary>A sample for the HTTP kind: its experiment time in seconds and the field.</summary>
    public void Queue(double seconds, float x, float y, float z)
    {
        lock (gate)
            queued.Add((seconds, x, y, z));
    }

    /// <summary>The experiment started again on the phone: its buffers are emptied.</summary>
    public void Restart()
    {
        lock (gate)
            queued.Clear();
    }

    /// <summary>How many of the next /get requests are answered 503, as a phone whose app is busy does.</summary>
    public int FailingGets { get; set; }

    /// <summary>A sample as the sensor-server kind sends it.</summary>
    public static string Message(long nanoseconds, float x, float y, float z, int accuracy = 3) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"accuracy\":{accuracy},\"timestamp\":{nanoseconds},\"values\":[{x:R},{y:R},{z:R}]}}");

    public static Task Send(WebSocket socket, string text, CancellationToken token) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token);

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            if (context.Request.IsWebSocketRequest)
            {
                var ws = await context.AcceptWebSocketAsync(null).ConfigureAwait(false);
                Accepted++;
                Connected?.Invoke(Interlocked.Increment(ref open));
                try
                {
                    await OnWebSocket(ws.WebSocket, stop.Token).ConfigureAwait(false);
                    if (ws.WebSocket.State == WebSocketState.Open)
                        await ws.WebSocket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", stop.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
                {
                }
                finally
                {
                    ws.WebSocket.Dispose();
                    Closed?.Invoke(Interlocked.Decrement(ref open));
                }
                return;
            }
            string path = context.Request.Url!.AbsolutePath;
            if (path == "/get" && FailingGets > 0)
            {
                FailingGets--;
                context.Response.StatusCode = 503;
                context.Response.Close();
                return;
            }
            string body = path switch
            {
                "/config" => """{"crc32":"0","buffers":[{"name":"mag_time","size":0},{"name":"magX","size":0},{"name":"magY","size":0},{"name":"magZ","size":0}],"inputs":[{"source":"magnetometer","outputs":[{"x":"magX"},{"y":"magY"},{"z":"magZ"},{"t":"mag_time"}]}]}""",
                "/get" => Get(context.Request.QueryString["mag_time"]),
                _ => "",
            };
            context.Response.StatusCode = body.Length == 0 ? 404 : 200;
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
            if (path == "/get")
                Polled?.Invoke(++Polls);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    // The incremental form: "T|mag_time" gives the values whose time is after T.
    private string Get(string? timeQuery)
    {
        double after = double.NegativeInfinity;
        if (timeQuery != null && double.TryParse(timeQuery.Split('|')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double t))
            after = t;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var ts = new StringBuilder();
        var xs = new StringBuilder();
        var ys = new StringBuilder();
        var zs = new StringBuilder();
        lock (gate)
        {
            foreach (var s in queued)
            {
                if (s.T <= after)
                    continue;
                string sep = ts.Length > 0 ? "," : "";
                ts.Append(inv, $"{sep}{s.T:R}");
                xs.Append(inv, $"{sep}{s.X:R}");
                ys.Append(inv, $"{sep}{s.Y:R}");
                zs.Append(inv, $"{sep}{s.Z:R}");
            }
        }
        string Buffer(string name, StringBuilder values) => $"\"{name}\":{{\"size\":0,\"updateMode\":\"partial\",\"buffer\":[{values}]}}";
        return $"{{\"buffer\":{{{Buffer("mag_time", ts)},{Buffer("magX", xs)},{Buffer("magY", ys)},{Buffer("magZ", zs)}}},\"status\":{{\"session\":\"0\",\"measuring\":true,\"timedRun\":false,\"countDown\":0}}}}";
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stop.Cancel();
        try
        {
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
            // A connection that closed meanwhile had its stream disposed under the listener's own
            // cleanup of its connections, which then fails writing to it; the listener has
            // stopped listening before that cleanup, so the port is free all the same.
        }
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
