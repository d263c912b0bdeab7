using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halaman.Desktop.Devices.Phone;

/// <summary>
/// The phone-experiment kind of app, whose remote access serves the experiment's buffers over
/// HTTP. <c>/config</c> names the buffers the magnetometer fills (x, y, z and its time); then
/// <c>/get?magX=T|mag_time&amp;…&amp;mag_time=T</c> is asked every 50 ms for the values newer
/// than the last time seen, so each sample is fetched once, across reconnections too: the
/// experiment's buffers still hold everything it measured, and asking again from the start
/// would hand old samples in as new ones. A reply larger than <see cref="MaxReplyBytes"/> is
/// refused without being read whole.
/// </summary>
internal sealed class PhoneHttpProtocol : IPhoneProtocol
{
    public const int MaxReplyBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    private readonly Uri address;

    // The experiment time of the newest sample taken, kept from one connection to the next.
    private double last;

    public PhoneHttpProtocol(Uri address) => this.address = address;

    public async Task<string?> Run(PhoneSensorSource source, CancellationToken token)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var buffer = new byte[64 * 1024];
        var (config, configLength, configProblem) = await Fetch(http, "/config", buffer, token).ConfigureAwait(false);
        buffer = config;
        if (configProblem != null)
            return configProblem;
        if (FindBuffers(buffer.AsSpan(0, configLength)) is not { } names)
            return "the experiment on the phone has no magnetometer buffers (choose an experiment that records the magnetometer)";
        source.SetConnection($"connected to {address}, waiting for samples");
        source.Note(Halaman.Engine.Diagnostics.LogLevel.Info, $"phone: connected to {address}; reading the buffers {names.X}, {names.Y}, {names.Z} by {names.Time}.");
        if (last > 0)
        {
            // A reconnection: go on after the newest sample taken, unless the experiment was
            // started again meanwhile (its clock then stands before that sample).
            var (newest, newestLength, newestProblem) = await Fetch(http, $"/get?{names.Time}", buffer, token).ConfigureAwait(false);
            buffer = newest;
            if (newestProblem != null)
                return newestProblem;
            if (NewestTime(buffer.AsSpan(0, newestLength), names.Time) is { } now && now < last)
            {
                source.Note(Halaman.Engine.Diagnostics.LogLevel.Info, "phone: the experiment was started again; reading it from its start.");
                last = 0;
            }
        }
        bool toldNotMeasuring = false;
        while (true)
        {
            string t = last.ToString("R", CultureInfo.InvariantCulture);
            string query = $"/get?{names.X}={t}|{names.Time}&{names.Y}={t}|{names.Time}&{names.Z}={t}|{names.Time}&{names.Time}={t}";
            var (reply, length, problem) = await Fetch(http, query, buffer, token).ConfigureAwait(false);
            buffer = reply;
            if (problem != null)
                return problem;
            if (!Read(source, buffer.AsSpan(0, length), names, ref last, out bool measuring))
                source.Refuse(PhoneMessageProblem.WrongShape, buffer.AsSpan(0, Math.Min(length, 120)));
            if (!measuring && !toldNotMeasuring)
                source.Note(Halaman.Engine.Diagnostics.LogLevel.Warning, "phone: the experiment is not measuring; press its start button on the phone.");
            toldNotMeasuring = !measuring;
            await Task.Delay(PollInterval, token).ConfigureAwait(false);
        }
    }

    private readonly record struct Buffers(string X, string Y, string Z, string Time);

    /// <summary>Reads a reply into the buffer, growing it up to the cap; a larger reply is refused with the connection dropped.</summary>
    private static async Task<(byte[] Buffer, int Length, string? Problem)> Fetch(HttpClient http, string path, byte[] buffer, CancellationToken token)
    {
        using var response = await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (buffer, 0, $"{path.Split('?')[0]} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength is > MaxReplyBytes)
            return (buffer, 0, $"a reply of {response.Content.Headers.ContentLength} bytes, more than the 4 MB a poll may bring");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= MaxReplyBytes)
                    return (buffer, 0, "a reply larger than the 4 MB a poll may bring");
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxReplyBytes));
            }
            int n = await body.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0)
                return (buffer, filled, null);
            filled += n;
        }
    }

    /// <summary>The buffers of the magnetometer's input in /config, or the usual names when the file lists them.</summary>
    private static Buffers? FindBuffers(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("inputs", out var inputs) && inputs.ValueKind == JsonValueKind.Array)
            {
                foreach (var input in inputs.EnumerateArray())
                {
                    if (!input.TryGetProperty("source", out var kind) || kind.ValueKind != JsonValueKind.String || !(kind.GetString() ?? "").Contains("magnet", StringComparison.OrdinalIgnoreCase))
                        continue;
                    string? x = null, y = null, z = null, time = null;
                    if (input.TryGetProperty("outputs", out var outputs) && outputs.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var output in outputs.EnumerateArray())
                        {
                            if (output.ValueKind != JsonValueKind.Object)
                                continue;
                            foreach (var p in output.EnumerateObject())
                            {
                                string? name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                                switch (p.Name)
                                {
                                    case "x": x = name; break;
                                    case "y": y = name; break;
                                    case "z": z = name; break;
                                    case "t": time = name; break;
                                }
                            }
                        }
                    }
                    if (x != null && y != null && z != null && time != null && Safe(x) && Safe(y) && Safe(z) && Safe(time))
                        return new Buffers(x, y, z, time);
                }
            }
            if (root.TryGetProperty("buffers", out var buffers) && buffers.ValueKind == JsonValueKind.Array)
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var b in buffers.EnumerateArray())
                {
                    if (b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        names.Add(n.GetString()!);
                }
                if (names.Contains("magX") && names.Contains("magY") && names.Contains("magZ") && names.Contains("mag_time"))
                    return new Buffers("magX", "magY", "magZ", "mag_time");
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    // Buffer names go into the query: letters, digits and underscores only.
    private static bool Safe(string name) => name.Length is > 0 and < 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Hands the samples of a /get reply to the source; false when the reply is not shaped as one.</summary>
    private static bool Read(PhoneSensorSource source, ReadOnlySpan<byte> json, Buffers names, ref double last, out bool measuring)
    {
        measuring = true;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("status", out var status) && status.TryGetProperty("measuring", out var m) && m.ValueKind is JsonValueKind.False)
                measuring = false;
            if (!root.TryGetProperty("buffer", out var buffer)
                || !Values(buffer, names.X, out var xs) || !Values(buffer, names.Y, out var ys)
                || !Values(buffer, names.Z, out var zs) || !Values(buffer, names.Time, out var ts))
                return false;
            int n = Math.Min(Math.Min(xs.GetArrayLength(), ys.GetArrayLength()), Math.Min(zs.GetArrayLength(), ts.GetArrayLength()));
            for (int i = 0; i < n; i++)
            {
                // The app sends null for a value it has not got; such a row is skipped.
                if (ts[i].ValueKind != JsonValueKind.Number || xs[i].ValueKind != JsonValueKind.Number
                    || ys[i].ValueKind != JsonValueKind.Number || zs[i].ValueKind != JsonValueKind.Number)
                    continue;
                double t = ts[i].GetDouble();
                if (!double.IsFinite(t) || t <= last)
                    continue;
                last = t;
                source.Receive(new PhoneSample(t, new Vector3((float)xs[i].GetDouble(), (float)ys[i].GetDouble(), (float)zs[i].GetDouble()), -1));
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>The latest time in a reply's time buffer, or null when it holds none.</summary>
    private static double? NewestTime(ReadOnlySpan<byte> json, string time)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (!doc.RootElement.TryGetProperty("buffer", out var buffer) || !Values(buffer, time, out var ts))
                return null;
            double? newest = null;
            foreach (var t in ts.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.Number && t.GetDouble() is var v && double.IsFinite(v))
                    newest = newest is { } n ? Math.Max(n, v) : v;
            }
            return newest;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Values(JsonElement buffer, string name, out JsonElement values)
    {
        values = default;
        return buffer.ValueKind == JsonValueKind.Object && buffer.TryGetProperty(name, out var entry)
            && entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("buffer", out values) && values.ValueKind == JsonValueKind.Array;
    }
}
