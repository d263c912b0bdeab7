using System.Net.WebSockets;

namespace Halaman.Desktop.Devices.Phone;

/// <summary>
/// The sensor-server kind of phone app: a WebSocket server on the phone that sends one JSON
/// text message per sample. Messages are put together in one buffer that lives as long as the
/// connection; a message that outgrows it is refused and the connection dropped before more
/// of it is read (a sample is under a hundred bytes, so such a message is not a sample).
/// </summary>
public sealed class PhoneWebSocketProtocol : IPhoneProtocol
{
    private readonly Uri address;

    public PhoneWebSocketProtocol(Uri address) => this.address = address;

    async Task<string?> IPhoneProtocol.Run(PhoneSensorSource source, CancellationToken token)
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(5);
        using (var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            connectLimit.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await socket.ConnectAsync(address, connectLimit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return "no answer within 5 s";
            }
        }
        source.SetConnection($"connected to {address}, waiting for samples");
        source.Note(Halaman.Engine.Diagnostics.LogLevel.Info, $"phone: connected to {address}.");
        var buffer = new byte[PhoneMessage.MaxBytes];
        try
        {
            while (true)
            {
                int filled = await ReceiveMessage(socket, buffer, token).ConfigureAwait(false);
                if (filled == TooLarge)
                {
                    source.Refuse(PhoneMessageProblem.TooLarge, buffer.AsSpan(0, 64));
                    socket.Abort();
                    return "a message larger than 16 KB";
                }
                if (filled == Closed)
                {
                    await CloseQuietly(socket).ConfigureAwait(false);
                    return null;
                }
                source.Receive(buffer.AsSpan(0, filled));
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopping: say goodbye briefly so the phone's side sees a clean close.
            await CloseQuietly(socket).ConfigureAwait(false);
            throw;
        }
    }

    public const int Closed = -1;
    public const int TooLarge = -2;

    /// <summary>
    /// Puts the next message together in <paramref name="buffer"/> and returns its length;
    /// <see cref="Closed"/> when the phone closed the connection, <see cref="TooLarge"/> when the
    /// message outgrows the buffer (the rest of it is not read). Allocates nothing.
    /// </summary>
    public static async ValueTask<int> ReceiveMessage(WebSocket socket, byte[] buffer, CancellationToken token)
    {
        int filled = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            if (filled == buffer.Length)
                return TooLarge;
            result = await socket.ReceiveAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return Closed;
            filled += result.Count;
        }
        while (!result.EndOfMessage);
        return filled;
    }

    private static async Task CloseQuietly(ClientWebSocket socket)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            return;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            socket.Abort();
        }
    }
}
