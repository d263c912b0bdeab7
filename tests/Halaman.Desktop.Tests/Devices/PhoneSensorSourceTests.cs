/*
 * Follows a phone's magnetometer samples from the bytes of one message to the field a session
 * reads. The message and stream tests call the parser and the time mapping directly, with times
 * given by hand. The source tests run PhoneSensorSource against a FakePhoneServer over WebSocket
 * or HTTP; samples arrive in the background, so a test waits on a counter, which the events poke,
 * before it asserts. They read the magnetometer before they check the log. The last class goes
 * through the command line and a whole AppSession.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Halaman.Desktop.Devices.Phone;
using Halaman.DeviceFakes;
using Halaman.Engine.Diagnostics;

namespace Halaman.Desktop.Tests.Devices;

/// <summary>
/// Checks the parser alone: which bytes make a sample, and under which problem the others are
/// refused.
/// </summary>
public class PhoneMessageTests
{
    /// <summary>
    /// The accepted rows show that key order, unknown keys and a missing accuracy do not matter.
    /// The refused ones separate text that is no JSON, JSON of another shape (a fractional
    /// timestamp counts as that) and numbers too large in either direction; 1e999 is valid JSON, so
    /// it is out of range and not NotJson.
    /// </summary>
    [Theory]
    [InlineData("""{"accuracy":3,"timestamp":1500000000,"values":[1.5,-2,40.25]}""", PhoneMessageProblem.None)]
    [InlineData("""{"values":[1.5,-2,40.25],"extra":{"a":[1,2]},"timestamp":1500000000}""", PhoneMessageProblem.None)]
    [InlineData("""not json""", PhoneMessageProblem.NotJson)]
    [InlineData("""{"accuracy":3,"timestamp":15""", PhoneMessageProblem.NotJson)]
    [InlineData("""{"timestamp":1,"values":[1,2,3]} trailing""", PhoneMessageProblem.NotJson)]
    [InlineData("""[1,2,3]""", PhoneMessageProblem.WrongShape)]
    [InlineData("""{"accuracy":3,"values":[1,2,3]}""", PhoneMessageProblem.WrongShape)]
    [InlineData("""{"timestamp":1,"values":[1,2]}""", PhoneMessageProblem.WrongShape)]
    [InlineData("""{"timestamp":1,"values":[1,"2",3]}""", PhoneMessageProblem.WrongShape)]
    [InlineData("""{"timestamp":1.5,"values":[1,2,3]}""", PhoneMessageProblem.WrongShape)]
    [InlineData("""{"timestamp":1,"values":[1,2,5000.5]}""", PhoneMessageProblem.OutOfRange)]
    [InlineData("""{"timestamp":1,"values":[-6000,2,3]}""", PhoneMessageProblem.OutOfRange)]
    [InlineData("""{"timestamp":1,"values":[1e999,2,3]}""", PhoneMessageProblem.OutOfRange)]
    public void Messages_are_read_or_refused_by_kind(string json, PhoneMessageProblem expected)
    {
        Assert.Equal(expected, PhoneMessage.TryRead(Encoding.UTF8.GetBytes(json), out var sample));
        if (expected == PhoneMessageProblem.None)
        {
            // Both accepted rows carry the same numbers: 1500000000 ns is 1.5 s.
            Assert.Equal(1.5, sample.Seconds, 9);
            Assert.Equal(new Vector3(1.5f, -2f, 40.25f), sample.Field);
        }
    }

    [Fact]
    public void Escaped_bytes_show_what_came_without_control_characters()
    {
        // The backslash is doubled, so a literal backslash followed by x cannot be taken for an
        // escaped byte such as \x0A.
        Assert.Equal("{\\x0A\\xFF\\\\x", PhoneMessage.Escaped([(byte)'{', 10, 0xFF, (byte)'\\', (byte)'x']));
    }
}

/// <summary>
/// Works on the stream without threads or a clock: the second argument of Offer is the arrival in
/// session time.
/// </summary>
public class PhoneStreamTests
{
    /// <summary>
    /// The z value serves as a label that tells which sample a read returned.
    /// </summary>
    private static PhoneSample At(double seconds, float z) => new(seconds, new Vector3(0, 0, z), 3);

    [Fact]
    public void A_frame_sees_the_newest_sample_at_or_before_its_time_by_the_phones_own_clock()
    {
        var stream = new PhoneStream();
        // The first sample arrives at session time 10 and sets the mapping; later ones keep the phone's spacing.
        Assert.Equal(PhoneOffer.Taken, stream.Offer(At(100.00, 1), 10.00));
        // The mapping is phone time minus 90, so this sample belongs at 10.02 although it arrived
        // at 10.05.
        Assert.Equal(PhoneOffer.Taken, stream.Offer(At(100.02, 2), 10.05)); // late on the network
        Assert.Equal(PhoneOffer.Taken, stream.Offer(At(100.06, 4), 10.06));
        // Belongs at 10.04, between two samples already taken, and is sorted in there.
        Assert.Equal(PhoneOffer.TakenOutOfOrder, stream.Offer(At(100.04, 3), 10.07));
        // Same phone time as the second sample: it is dropped, and the 99 must not replace the 2
        // read below.
        Assert.Equal(PhoneOffer.Duplicate, stream.Offer(At(100.02, 99), 10.08));

        // Before the first sample there is nothing to read.
        Assert.False(stream.TryRead(9.99, out _, out _));
        // The samples lie at 10.00, 10.02, 10.04 and 10.06, so 10.03 gets the second one.
        Assert.True(stream.TryRead(10.03, out var s, out double placed));
        Assert.Equal(2, s.Field.Z);
        Assert.Equal(10.02, placed, 9);
        // At 10.05 the late sample at 10.04 is the newest, which shows that it was put in its
        // place.
        Assert.True(stream.TryRead(10.05, out s, out _));
        Assert.Equal(3, s.Field.Z);
        // Beyond the last sample its value is held.
        Assert.True(stream.TryRead(11, out s, out _));
        Assert.Equal(4, s.Field.Z);
        Assert.Equal(1, stream.OutOfOrder);
        Assert.Equal(1, stream.Duplicates);
    }

    [Fact]
    public void A_sample_never_lies_ahead_of_its_arrival_and_the_rate_is_the_phones()
    {
        var stream = new PhoneStream();
        stream.Offer(At(0, 0), 5.0);
        // The first one was slow: this one arrives sooner after it than the phone's clock says, so the mapping moves back.
        stream.Offer(At(0.5, 1), 5.1);
        // By the first mapping 0.5 would lie at 5.5, after its arrival at 5.1. The mapping moves
        // back by 0.4 s, so the sample is placed at 5.1.
        Assert.True(stream.TryRead(5.1, out var s, out double placed));
        Assert.Equal(1, s.Field.Z);
        Assert.Equal(5.1, placed, 9);

        var steady = new PhoneStream();
        for (int i = 0; i < 300; i++)
            steady.Offer(At(i / 100.0, i), 1 + i / 100.0);
        // Samples 10 ms apart make 100 Hz.
        Assert.Equal(100, steady.Rate, 6);
    }
}

/// <summary>
/// Tests the source with its connections. xunit builds the class anew for each test, so each has
/// its own server, log and clock.
/// </summary>
public sealed class PhoneSensorSourceTests : IDisposable
{
    private readonly Waiting waiting = new();
    private readonly FakePhoneServer server = FakePhoneServer.Start();
    private readonly DebugLog log = new();
    /// <summary>
    /// The session clock that stamps arrivals. It stands at 1.0 unless a test moves it, and is read
    /// and written through Volatile because the source may ask for it from another thread.
    /// </summary>
    private double now = 1.0;

    /// <summary>
    /// Conditions may also look at the server's state, so its events wake the wait as well.
    /// </summary>
    public PhoneSensorSourceTests()
    {
        server.Connected += _ => waiting.Poke();
        server.Closed += _ => waiting.Poke();
        server.Polled += _ => waiting.Poke();
    }

    /// <summary>
    /// The source comes back unstarted, so a test can attach its handlers before the first
    /// connection; the test starts and disposes it.
    /// </summary>
    private PhoneSensorSource Source(Uri? address = null)
    {
        var source = new PhoneSensorSource(address ?? server.WebSocketAddress, () => Volatile.Read(ref now)) { Log = log };
        source.MessageHandled += _ => waiting.Poke();
        source.AttemptEnded += _ => waiting.Poke();
        return source;
    }

    private IEnumerable<string> Lines => log.Tail.Texts;

    [Fact]
    public void Samples_stream_in_at_the_phones_rate_with_its_accuracy()
    {
        server.OnWebSocket = async (socket, token) =>
        {
            for (int i = 0; i < 120; i++)
                await FakePhoneServer.Send(socket, FakePhoneServer.Message(i * 20_000_000L, 1, 2, 40 + i, accuracy: 2), token);
            // Waiting for a message that does not come keeps the handler running, and with it the
            // connection open.
            await socket.ReceiveAsync(new byte[16], token);
        };
        using var source = Source();
        source.Start();
        waiting.Until(() => source.Stream.Taken == 120, "120 samples");

        // The samples are sent as fast as the socket takes them and share one arrival time, so 50
        // Hz can come only from their timestamps, 20 ms apart.
        Assert.Equal(50, source.Stream.Rate, 3);
        // Every sample arrived at session time 1.0, so they all lie at or before it; the newest is the last sent.
        Assert.Equal(40 + 119, source.ReadMagnetometer(1.0).Z);
        Assert.Equal(2, source.Accuracy);
        // The age is 0.0 because the samples arrived at 1.0 and the last read was at 1.0 too.
        Assert.Equal("phone: 50.0 Hz, last sample 0.0 s ago, accuracy 2 (medium)", source.Status);
        Assert.Contains(Lines, l => l.StartsWith("phone: connected to ws://127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stall_is_said_once_and_the_last_value_stays_until_samples_come_again()
    {
        // Holds the second sample back until the test has seen the stall.
        var next = new SemaphoreSlim(0);
        server.OnWebSocket = async (socket, token) =>
        {
            await FakePhoneServer.Send(socket, FakePhoneServer.Message(0, 0, 0, 36), token);
            await next.WaitAsync(token);
            await FakePhoneServer.Send(socket, FakePhoneServer.Message(2_000_000_000, 0, 0, 78), token);
            await socket.ReceiveAsync(new byte[16], token);
        };
        using var source = Source();
        var notices = new List<string>();
        source.Notice += notices.Add;
        source.Start();
        waiting.Until(() => source.Stream.Taken == 1, "the first sample");

        // The sample arrived at 1.0, so this read is 0.4 s after it, inside the 0.5 s limit; the
        // one at 1.6 is past it. The stall follows from the frame time passed in, as the clock
        // itself still stands at 1.0.
        Assert.Equal(36, source.ReadMagnetometer(1.4).Z);
        Assert.False(source.Stalled);
        Assert.Equal(36, source.ReadMagnetometer(1.6).Z);
        Assert.True(source.Stalled);
        Assert.Equal(36, source.ReadMagnetometer(2.3).Z);
        Assert.Equal("phone: no data for 1.3 s", source.Status);
        // Two reads fell within the stall, at 1.6 and 2.3, but it is announced once.
        Assert.Single(notices);
        Assert.Single(Lines, l => l.StartsWith("phone: no data for 0.5 s", StringComparison.Ordinal));

        // The clock moves before the release, so that the sample arrives at 3.0. Its phone time is
        // 2 s after the first, which puts it at 3.0 as well; with the clock still at 1.0 it would
        // be placed there and look stale.
        Volatile.Write(ref now, 3.0);
        next.Release();
        waiting.Until(() => source.Stream.Taken == 2, "the second sample");
        Assert.Equal(78, source.ReadMagnetometer(3.0).Z);
        Assert.False(source.Stalled);
        // The recovery goes to the log and raises no notice.
        Assert.Single(notices);
        Assert.Contains("phone: samples arrive again.", Lines);
    }

    [Fact]
    public void Malformed_messages_are_counted_and_the_first_of_each_kind_logged_escaped()
    {
        server.OnWebSocket = async (socket, token) =>
        {
            // Three of these are not JSON: the two plain texts and the one with NaN, which JSON
            // does not allow.
            foreach (string text in new[] { "oops\n1", "oops2", """{"timestamp":1}""", """{"timestamp":2,"values":[1,2,9999]}""", """{"timestamp":3,"values":[NaN,2,3]}""" })
                await FakePhoneServer.Send(socket, text, token);
            // Sent last on the same socket, so once it is taken the five before it have been
            // handled.
            await FakePhoneServer.Send(socket, FakePhoneServer.Message(4, 1, 2, 3), token);
            await socket.ReceiveAsync(new byte[16], token);
        };
        using var source = Source();
        source.Start();
        waiting.Until(() => source.Stream.Taken == 1, "the good sample after the bad ones");
        source.ReadMagnetometer(1.0);

        Assert.Equal(3, source.Refused(PhoneMessageProblem.NotJson));
        Assert.Equal(1, source.Refused(PhoneMessageProblem.WrongShape));
        Assert.Equal(1, source.Refused(PhoneMessageProblem.OutOfRange));
        var skipped = Lines.Where(l => l.StartsWith("phone: skipped", StringComparison.Ordinal)).ToList();
        // Five messages were refused but three lines logged, one for each kind.
        Assert.Equal(3, skipped.Count);
        // The line shows the first of its kind, with the line feed escaped so that it stays one
        // line.
        Assert.Contains(skipped, l => l.EndsWith(": oops\\x0A1", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1, 2, 3), source.ReadMagnetometer(1.0));
    }

    [Fact]
    public void A_10_MB_message_is_refused_without_reading_it_whole_and_the_phone_is_asked_again()
    {
        int connections = 0;
        long sentBeforeDrop = 0;
        server.OnWebSocket = async (socket, token) =>
        {
            // The first connection gets the huge message, a later one a normal sample.
            if (Interlocked.Increment(ref connections) == 1)
            {
                // One 10 MB text message, sent in pieces as a phone's stack would; the client drops the connection long before its end.
                var piece = Encoding.UTF8.GetBytes(new string('x', 64 * 1024));
                // The client's drop shows up here as a failed send, which is the expected end of
                // this connection.
                try
                {
                    for (int sent = 0; sent < 10 * 1024 * 1024; sent += piece.Length)
                    {
                        // The false marks the message as unfinished, so the client has to refuse
                        // it by the bytes received so far and not at its end.
                        await socket.SendAsync(piece, WebSocketMessageType.Text, false, token);
                        Interlocked.Add(ref sentBeforeDrop, piece.Length);
                    }
                }
                catch (Exception ex) when (ex is WebSocketException or IOException)
                {
                }
                return;
            }
            await FakePhoneServer.Send(socket, FakePhoneServer.Message(1, 1, 2, 3), token);
            await socket.ReceiveAsync(new byte[16], token);
        };
        using var source = Source();
        source.Start();
        waiting.Until(() => source.Stream.Taken == 1, "a sample on the next connection");

        Assert.Equal(1, source.Refused(PhoneMessageProblem.TooLarge));
        // The sender was cut off before its 160 pieces of 64 KB were through.
        Assert.True(Interlocked.Read(ref sentBeforeDrop) < 10 * 1024 * 1024);
        source.ReadMagnetometer(1.0);
        Assert.Contains(Lines, l => l.StartsWith("phone: skipped a message larger than 16 KB", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith("phone: attempt 1 to ", StringComparison.Ordinal) && l.EndsWith("a message larger than 16 KB; trying again in 0.5 s.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dropped_connection_is_tried_again_with_a_doubling_wait_each_attempt_logged_once()
    {
        // Nothing listens on this port: every attempt fails at once.
        int port = server.Port;
        // Frees the port while keeping its number. The server is disposed again at the end of the
        // test, so its Dispose must bear a second call.
        server.Dispose();
        using var source = Source(new Uri($"ws://127.0.0.1:{port}/sensor/connect"));
        source.Start();
        // A third attempt means that the first two have failed and their waits of 0.5 s and 1.0 s
        // are over.
        waiting.Until(() => source.Attempts >= 3, "three attempts");
        source.ReadMagnetometer(1.0);

        var attempts = Lines.Where(l => l.StartsWith("phone: attempt ", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("phone: attempt 1 ", attempts[0]);
        Assert.EndsWith("trying again in 0.5 s.", attempts[0]);
        Assert.StartsWith("phone: attempt 2 ", attempts[1]);
        Assert.EndsWith("trying again in 1.0 s.", attempts[1]);
        // The source goes on trying while the test looks, so the status may show either an attempt
        // or the wait between two.
        Assert.Matches("^phone: (connecting to ws://127.0.0.1:[0-9]+/sensor/connect \\(attempt [0-9]+\\)|no connection .*; trying again in [0-9.]+ s)$", source.Status);
    }

    [Fact]
    public void A_phone_that_drops_the_connection_is_reconnected_and_a_clean_stop_leaves_no_socket()
    {
        int connections = 0;
        server.OnWebSocket = async (socket, token) =>
        {
            int n = Interlocked.Increment(ref connections);
            // The connection's number is both the phone time in seconds and the z value, so the
            // second sample is no duplicate and can be told from the first.
            await FakePhoneServer.Send(socket, FakePhoneServer.Message(n * 1_000_000_000L, 0, 0, n), token);
            if (n == 1)
            {
                // Drops the connection without a closing handshake.
                socket.Abort();
                return;
            }
            await socket.ReceiveAsync(new byte[16], token);
        };
        var source = Source();
        source.Start();
        // Waits for the open count as well, so that the dropped connection is gone and just the
        // new one remains.
        waiting.Until(() => source.Stream.Taken >= 2 && server.Open == 1, "a second connection with its sample");
        // The session clock has not moved, so the second sample is placed no later than its
        // arrival at 1.0 and is the newest there.
        Assert.Equal(2, source.ReadMagnetometer(1.0).Z);

        source.Dispose();
        waiting.Until(() => server.Open == 0, "the phone to see the connection closed");
        // Still two connections: stopping the source did not lead to another attempt.
        Assert.Equal(2, server.Accepted);
    }

    [Fact]
    public void The_http_kind_is_polled_by_its_time_buffer_and_each_sample_taken_once()
    {
        // Samples 10 ms apart from 0.10 s on, with z counting up from 100.
        for (int i = 0; i < 50; i++)
            server.Queue(0.1 + i * 0.01, 1, 2, 100 + i);
        using var source = Source(server.HttpAddress);
        source.Start();
        waiting.Until(() => source.Stream.Taken == 50, "the first 50 samples");
        for (int i = 50; i < 100; i++)
            server.Queue(0.1 + i * 0.01, 1, 2, 100 + i);
        waiting.Until(() => source.Stream.Taken == 100, "the next 50 samples");
        int polls = server.Polls;
        // Two polls with nothing new would reveal samples being handed in twice.
        waiting.Until(() => server.Polls >= polls + 2, "two more polls");

        Assert.Equal(100, source.Stream.Taken);
        Assert.Equal(0, source.Stream.Duplicates);
        Assert.Equal(100, source.Stream.Rate, 3);
        // The last of the 100 samples has z = 100 + 99.
        Assert.Equal(199, source.ReadMagnetometer(1.0).Z);
    }

    [Fact]
    public void An_http_reconnection_goes_on_after_the_last_sample_and_reads_a_restarted_experiment_from_its_start()
    {
        for (int i = 0; i < 20; i++)
            server.Queue(0.1 + i * 0.01, 1, 2, 100 + i);
        using var source = Source(server.HttpAddress);
        source.Start();
        waiting.Until(() => source.Stream.Taken == 20, "the first 20 samples");

        // The phone's app stumbles once: the next connection must not hand the same 20 in again.
        server.FailingGets = 1;
        waiting.Until(() => source.Attempts == 2, "a second connection");
        for (int i = 20; i < 30; i++)
            server.Queue(0.1 + i * 0.01, 1, 2, 100 + i);
        // At least 30, not exactly 30: if the old samples were taken again the count could jump
        // past it, and the assertion below then reports the figures instead of the wait running
        // out.
        waiting.Until(() => source.Stream.Taken >= 30, "the next 10 samples");
        int polls = server.Polls;
        waiting.Until(() => server.Polls >= polls + 2, "two more polls");
        source.ReadMagnetometer(1.0);
        Assert.True(source.Stream.Taken == 30, $"{source.Stream.Taken} samples taken over {source.Attempts} connections; the log: " + string.Join(" | ", Lines));

        // Started again on the phone: its clock begins anew, before the last sample taken.
        server.Restart();
        server.Queue(0.05, 1, 2, 7);
        server.FailingGets = 1;
        // The total goes on from 30 across the restart.
        waiting.Until(() => source.Stream.Taken == 31, "the restarted experiment's sample");
        // The new sample's phone time of 0.05 s is before the last one taken, 0.39 s, yet it is
        // read as the newest.
        Assert.Equal(7, source.ReadMagnetometer(1.0).Z);
        Assert.Contains("phone: the experiment was started again; reading it from its start.", Lines);
    }

    /// <summary>
    /// The server goes first, since its events poke the wait.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        waiting.Dispose();
    }
}

/// <summary>
/// Covers the phone as a user selects it, through the --sensor option and a session.
/// </summary>
public class PhoneRunTests
{
    /// <summary>
    /// A scheme that is not supported, an address without one, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("phone:ftp://127.0.0.1:1/")]
    [InlineData("phone:localhost:8081")]
    [InlineData("phone:")]
    public void A_phone_address_that_is_not_one_is_one_line_and_exit_2(string sensor)
    {
        using var data = new TempFolder();
        // One headless frame, so the run would end by itself if the address were accepted.
        var (code, _, err) = CommandRun.Run("run", "--headless", "--frames", "1", "--data-dir", data.Path, "--sensor", sensor);
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: --sensor phone: takes the phone app's address", err);
    }

    [Fact]
    public void A_session_with_a_phone_reads_its_stream_into_the_sensors_and_reports_the_rate()
    {
        using var server = FakePhoneServer.Start();
        server.OnWebSocket = async (socket, token) =>
        {
            // One sample per 10 ms of phone time, z from 50 to 149.
            for (int i = 0; i < 100; i++)
                await FakePhoneServer.Send(socket, FakePhoneServer.Message(i * 10_000_000L, 0, 0, 50 + i), token);
            await socket.ReceiveAsync(new byte[16], token);
        };
        using var data = new TempFolder();
        using var waiting = new Waiting();
        using var session = Halaman.Desktop.Hosting.AppSession.Open(new Halaman.Desktop.Hosting.HostOptions
        {
            Scene = "MainMenu",
            DataDir = data.Path,
            Sensor = $"phone:ws://127.0.0.1:{server.Port}/",
        }, lockstep: true);
        var phone = Assert.IsType<PhoneSensorSource>(Assert.Single(session.LiveDevices));
        // The option gave host and port alone; the source has added the path and the sensor type.
        Assert.Equal($"ws://127.0.0.1:{server.Port}/sensor/connect?type=android.sensor.magnetic_field", phone.Source);
        phone.MessageHandled += _ => waiting.Poke();
        session.LoadStartScene();
        waiting.Until(() => phone.Stream.Taken == 100, "100 samples");

        // Frames up to a little past the samples' arrival on the run's clock see the newest.
        double arrived = phone.Stream.LastArrival;
        while (session.Runtime.Time.SinceStart < arrived + 0.1)
            session.Runtime.Step(1f / 60f);
        // The last frame ran past the final arrival, so it read the last sample sent.
        Assert.Equal(50 + 99, session.Sensors.Last.Magnetic.Z);
        // The age is left out of the comparison because it depends on how the frames fell.
        Assert.StartsWith("phone: 100.0 Hz, last sample ", phone.Status);
        Assert.Contains(session.Runtime.Log.Tail.Texts, l => l.StartsWith("phone: connected to ws://127.0.0.1:", StringComparison.Ordinal));
    }
}
