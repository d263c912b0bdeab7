using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>
/// The camera's QR decoder over 240 hard card pictures (<see cref="QrCardSet"/>): the time
/// per decode, and in the extra columns the share read in each pixels-per-module bucket and
/// the number of wrong texts. "one-pass" is the decoder as the camera had it before, for
/// comparison; "tuned" is the one the camera uses. `dotnet run -c Release --project bench/Halaman.Bench -- qr-rates`
/// prints the same rates without timing (`qr-rates N` for a larger set of N cards).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[Config(typeof(RateColumns))]
public class QrDecodeBenchmark
{
    public const int Cards = 240;

    private QrCardSet.Card[] cards = null!;

    [Params("one-pass", "tuned")]
    public string Decoder { get; set; } = "tuned";

    [GlobalSetup]
    public void Setup() => cards = QrCardSet.Make(Cards);

    /// <summary>Decodes every card once; the reported time is per decode.</summary>
    [Benchmark(OperationsPerInvoke = Cards)]
    public int Decode()
    {
        var decode = For(Decoder);
        int read = 0;
        foreach (var card in cards)
        {
            if (decode(card.Frame) == card.Text)
                read++;
        }
        return read;
    }

    public static Func<CameraFrame, string?> For(string decoder) => decoder == "one-pass" ? QrDecoder.DecodeOnePass : QrDecoder.Decode;

    /// <summary>What one decoder makes of the set: read and total per bucket (3 to 7), and wrong texts.</summary>
    public sealed record Rates(int[] Read, int[] Total, int Wrong)
    {
        public string Share(int from, int to)
        {
            int read = 0, total = 0;
            for (int b = from; b <= to; b++)
            {
                read += Read[b];
                total += Total[b];
            }
            return total == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * read / total:0.0}% ({read}/{total})");
        }
    }

    private static readonly Dictionary<string, Rates> Measured = new();

    public static Rates Measure(string decoder, int cards = Cards)
    {
        lock (Measured)
        {
            if (cards == Cards && Measured.TryGetValue(decoder, out var known))
                return known;
            var decode = For(decoder);
            int[] read = new int[8], total = new int[8];
            int wrong = 0;
            foreach (var card in QrCardSet.Make(cards))
            {
                string? text = decode(card.Frame);
                total[card.Bucket]++;
                if (text == card.Text)
                    read[card.Bucket]++;
                else if (text != null)
                    wrong++;
            }
            var rates = new Rates(read, total, wrong);
            if (cards == Cards)
                Measured[decoder] = rates;
            return rates;
        }
    }

    /// <summary>The rates table, for the qr-rates command.</summary>
    public static void Print(TextWriter output, int cards = Cards)
    {
        output.WriteLine($"{cards} cards, seed {QrCardSet.Seed}");
        foreach (var decoder in new[] { "one-pass", "tuned" })
        {
            var r = Measure(decoder, cards);
            output.WriteLine($"{decoder}: all {r.Share(3, 7)}, 4+ px {r.Share(4, 7)}, wrong {r.Wrong}");
            for (int b = 3; b <= 7; b++)
                output.WriteLine($"  {b}-{b + 1} px/module: {r.Share(b, b)}");
        }
    }

    private sealed class RateColumns : ManualConfig
    {
        public RateColumns()
        {
            for (int b = 3; b <= 7; b++)
            {
                int bucket = b;
                AddColumn(new RateColumn($"{bucket}-{bucket + 1} px", r => r.Share(bucket, bucket)));
            }
            AddColumn(new RateColumn("4+ px", r => r.Share(4, 7)));
            AddColumn(new RateColumn("Wrong", r => r.Wrong.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private sealed class RateColumn(string name, Func<Rates, string> value) : IColumn
    {
        public string Id => "QrRate" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Cards read with the right text in this bucket of pixels per module, or texts read wrong";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            string decoder = benchmarkCase.Parameters["Decoder"] as string ?? "tuned";
            return value(Measure(decoder));
        }
    }
}

/// <summary>
/// The decoder on frames it cannot read, where it takes every pass: a bare table, and a card
/// too small to read (2 pixels per module). That is what the camera's worker does most of the
/// time while the app is scanning.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class QrNoCodeBenchmark
{
    private CameraFrame table = null!, tiny = null!;

    [GlobalSetup]
    public void Setup()
    {
        var grey = new byte[VirtualCamera.FrameWidth * VirtualCamera.FrameHeight];
        var random = new Random(QrCardSet.Seed);
        for (int i = 0; i < grey.Length; i++)
            grey[i] = (byte)(100 + i / VirtualCamera.FrameWidth / 16 + random.Next(8));
        table = new CameraFrame(VirtualCamera.FrameWidth, VirtualCamera.FrameHeight, grey, null);
        tiny = CardPhoto.Photograph("tarsika_dan_lumo", new CardPose(2f, RotationDegrees: 10, BlurSigma: 1f, NoiseSigma: 6), seed: 1);
    }

    [Benchmark]
    public string? Table() => QrDecoder.Decode(table);

    [Benchmark]
    public string? TooSmallCard() => QrDecoder.Decode(tiny);
}
