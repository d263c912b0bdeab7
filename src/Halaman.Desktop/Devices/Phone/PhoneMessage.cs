using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Halaman.Desktop.Devices.Phone;

/// <summary>One magnetometer sample as the phone sent it: its own clock, the field, the accuracy it reports.</summary>
/// <param name="Seconds">The phone's timestamp of the sample, in seconds (of its own clock).</param>
/// <param name="Field">The field in microtesla.</param>
/// <param name="Accuracy">The accuracy the phone reports (0 unreliable to 3 high), or −1 when it sends none.</param>
public readonly record struct PhoneSample(double Seconds, Vector3 Field, int Accuracy);

/// <summary>Why a message from the phone was not taken as a sample.</summary>
public enum PhoneMessageProblem
{
    None,
    /// <summary>Not JSON, or JSON cut short.</summary>
    NotJson,
    /// <summary>JSON, but not an object with a timestamp and three values.</summary>
    WrongShape,
    /// <summary>A value that is not a finite number, or beyond ±<see cref="PhoneMessage.MaxMicrotesla"/>: no phone's sensor reads that.</summary>
    OutOfRange,
    /// <summary>Larger than a sample can be: refused before it is read whole.</summary>
    TooLarge,
}

/// <summary>
/// Reads the sensor-server kind of phone app's messages, one per sample:
/// <c>{"accuracy":N,"timestamp":NANOSECONDS,"values":[x,y,z]}</c>. Other fields are skipped.
/// Reading allocates nothing: the message is read where it lies.
/// </summary>
public static class PhoneMessage
{
    /// <summary>The strongest field a sample may report; a phone's magnetometer saturates well below it.</summary>
    public const float MaxMicrotesla = 5000f;

    /// <summary>Room for a message; a sample takes under a hundred bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    public static PhoneMessageProblem TryRead(ReadOnlySpan<byte> json, out PhoneSample sample)
    {
        sample = default;
        try
        {
            return Read(json, out sample);
        }
        catch (JsonException)
        {
            return PhoneMessageProblem.NotJson;
        }
    }

    private static PhoneMessageProblem Read(ReadOnlySpan<byte> json, out PhoneSample sample)
    {
        sample = default;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return PhoneMessageProblem.WrongShape;
        long timestamp = 0;
        bool hasTime = false;
        int accuracy = -1;
        Vector3 field = default;
        int values = -1;
        bool outOfRange = false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                break;
            if (reader.TokenType != JsonTokenType.PropertyName)
                return PhoneMessageProblem.WrongShape;
            if (reader.ValueTextEquals("timestamp"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out timestamp))
                    return PhoneMessageProblem.WrongShape;
                hasTime = true;
            }
            else if (reader.ValueTextEquals("accuracy"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out accuracy))
                    return PhoneMessageProblem.WrongShape;
            }
            else if (reader.ValueTextEquals("values"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray)
                    return PhoneMessageProblem.WrongShape;
                values = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.Number)
                        return PhoneMessageProblem.WrongShape;
                    // A number too large for a double reads as not finite: refused with the rest.
                    if (!reader.TryGetDouble(out double v) || !double.IsFinite(v) || Math.Abs(v) > MaxMicrotesla)
                        outOfRange = true;
                    else if (values < 3)
                        field[values] = (float)v;
                    values++;
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0 || reader.Read())
            return PhoneMessageProblem.NotJson;
        if (!hasTime || values < 3)
            return PhoneMessageProblem.WrongShape;
        if (outOfRange)
            return PhoneMessageProblem.OutOfRange;
        sample = new PhoneSample(timestamp * 1e-9, field, accuracy);
        return PhoneMessageProblem.None;
    }

    /// <summary>The start of a message as one log line can show it: printable ASCII as it is, every other byte as \xNN.</summary>
    public static string Escaped(ReadOnlySpan<byte> message, int max = 120)
    {
        var text = new StringBuilder();
        int n = Math.Min(message.Length, max);
        for (int i = 0; i < n; i++)
        {
            byte b = message[i];
            if (b == (byte)'\\')
                text.Append("\\\\");
            else if (b >= 0x20 && b < 0x7F)
                text.Append((char)b);
            else
                text.Append("\\x").Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (message.Length > max)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"... ({message.Length} bytes)");
        return text.ToString();
    }

    public static string Describe(PhoneMessageProblem problem) => problem switch
    {
        PhoneMessageProblem.NotJson => "a message that is not JSON",
        PhoneMessageProblem.WrongShape => "a message without a timestamp and three values",
        PhoneMessageProblem.OutOfRange => "a sample beyond ±5000 µT or not a finite number",
        PhoneMessageProblem.TooLarge => "a message larger than 16 KB",
        _ => "a sample",
    };
}
