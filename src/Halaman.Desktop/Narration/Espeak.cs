using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Halaman.Desktop.Narration;

/// <summary>One word as the speech synthesiser spoke it: where it stands in the text and when it starts.</summary>
public readonly record struct SpokenWord(int TextStart, int TextLength, double Seconds);

/// <summary>A line of speech: mono 16-bit samples and the words in the order spoken.</summary>
public sealed record Speech(short[] Samples, int SampleRate, IReadOnlyList<SpokenWord> Words);

/// <summary>
/// espeak-ng's library (Debian's libespeak-ng1), spoken to directly: its command line writes
/// the sound but not when each word is said, while the library reports a word event with
/// its place in the text and its time in the sound. Synthesis runs synchronously on the
/// caller's thread; one line at a time.
/// </summary>
public static partial class Espeak
{
    private const string Library = "libespeak-ng.so.1";

    private const int AudioOutputSynchronous = 2;
    private const int EventListTerminated = 0;
    private const int EventWord = 1;
    private const int ParameterRate = 1;
    private const uint PositionCharacter = 1;
    private const uint CharsUtf8 = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Event
    {
        public int Type;
        public uint UniqueIdentifier;
        public int TextPosition;
        public int Length;
        public int AudioPosition;
        public int Sample;
        public nint UserData;
        public nint Id;
    }

    [LibraryImport(Library, EntryPoint = "espeak_Initialize")]
    private static partial int Initialize(int output, int bufferLength, nint path, int options);

    [LibraryImport(Library, EntryPoint = "espeak_SetSynthCallback")]
    private static unsafe partial void SetSynthCallback(delegate* unmanaged[Cdecl]<short*, int, Event*, int> callback);

    [LibraryImport(Library, EntryPoint = "espeak_SetVoiceByName", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetVoiceByName(string name);

    [LibraryImport(Library, EntryPoint = "espeak_SetParameter")]
    private static partial int SetParameter(int parameter, int value, int relative);

    [LibraryImport(Library, EntryPoint = "espeak_Synth")]
    private static unsafe partial int Synth(byte* text, nuint size, uint position, uint positionType, uint endPosition, uint flags, nint uniqueIdentifier, nint userData);

    [LibraryImport(Library, EntryPoint = "espeak_Synchronize")]
    private static partial int Synchronize();

    private static readonly object Gate = new();
    private static int sampleRate;
    private static List<short>? samples;
    private static List<(int Position, int Length, int Millis)>? events;

    /// <summary>
    /// Speaks <paramref name="text"/> with a voice (such as "id") at a rate in words per minute.
    /// Throws <see cref="InvalidOperationException"/> with the fix when the library is missing
    /// or refuses the voice.
    /// </summary>
    public static unsafe Speech Speak(string text, string voice, int wordsPerMinute)
    {
        lock (Gate)
        {
            try
            {
                if (sampleRate <= 0)
                {
                    sampleRate = Initialize(AudioOutputSynchronous, 0, 0, 0);
                    if (sampleRate <= 0)
                        throw new InvalidOperationException("espeak-ng could not start (its voice data is missing). Install it: apt-get install libespeak-ng1 espeak-ng-data");
                    SetSynthCallback(&OnSynth);
                }
            }
            catch (DllNotFoundException)
            {
                throw new InvalidOperationException("the espeak-ng library is not installed. Install it: apt-get install libespeak-ng1");
            }
            if (SetVoiceByName(voice) != 0)
                throw new InvalidOperationException($"espeak-ng has no voice \"{voice}\". List its voices with: espeak-ng --voices");
            SetParameter(ParameterRate, wordsPerMinute, 0);
            samples = new List<short>();
            events = new List<(int, int, int)>();
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            fixed (byte* p = bytes)
            {
                int status = Synth(p, (nuint)bytes.Length, 0, PositionCharacter, 0, CharsUtf8, 0, 0);
                if (status != 0)
                    throw new InvalidOperationException($"espeak-ng could not speak the text (error {status}).");
            }
            Synchronize();
            var words = new List<SpokenWord>();
            foreach (var (position, length, millis) in events)
            {
                // The library counts characters from 1; a count past the text is its end.
                int start = Math.Clamp(position - 1, 0, text.Length);
                words.Add(new SpokenWord(start, Math.Clamp(length, 0, text.Length - start), millis / 1000.0));
            }
            var speech = new Speech(samples.ToArray(), sampleRate, words);
            samples = null;
            events = null;
            return speech;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int OnSynth(short* wav, int count, Event* list)
    {
        if (wav != null && count > 0)
            samples?.AddRange(new ReadOnlySpan<short>(wav, count));
        for (var e = list; e != null && e->Type != EventListTerminated; e++)
        {
            if (e->Type == EventWord)
                events?.Add((e->TextPosition, e->Length, e->AudioPosition));
        }
        return 0;
    }
}
