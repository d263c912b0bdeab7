using System.Text;
using System.Text.RegularExpressions;

namespace Halaman.Desktop.Tests.Fuzz;

/// <summary>
/// Seeded damage to a real input file: a token replaced by a hostile value, a span cut out or
/// repeated, a character changed (control characters included), lines swapped, the end cut off.
/// The same seed gives the same inputs, so a failure is replayed by its seed and index.
/// </summary>
public sealed partial class Mutator
{
    private static readonly string[] Hostile =
    [
        "\"x\"", "\"\"", "-1", "0", "1e30", "-1e30", "1e400", "2147483648", "-2147483649", "9223372036854775808",
        "0.5", "NaN", "true", "null", "[]", "{}", "[null]", "[[[[[[[[[[]]]]]]]]]]", "\"../../../etc/passwd\"",
        "\"/etc/passwd\"", "\"images/\\u0000.png\"", "\"\\u001b[2J\"", "\"Canvas/Nowhere\"", "\"#zz\"", "@", "#", "\"",
        "[1, 2, 3, 4, 5]", "{ \"type\": \"ParticleEmitter\", \"Rate\": 1e30 }", "\u0000", "\u001b", "\uFFFF",
        "@1e300", "@-1", "#99999999999999999999", "quit", "tap", "call", "mag 1e39 0 0",
    ];

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?[0-9][0-9.eE+-]*|true|false|null|[\\[\\]{}:,@#]|[A-Za-z_][A-Za-z0-9_.]*")]
    private static partial Regex Token();

    private readonly Random random;

    public Mutator(int seed) => random = new Random(seed);

    /// <summary>One damaged copy of <paramref name="text"/>, with one to three changes.</summary>
    public string Mutate(string text)
    {
        int changes = 1 + random.Next(3);
        for (int i = 0; i < changes && text.Length > 0; i++)
            text = Once(text);
        return text;
    }

    private string Once(string text)
    {
        int at = random.Next(text.Length);
        int span = 1 + random.Next(Math.Min(40, text.Length - at));
        switch (random.Next(7))
        {
            case 0:
            case 1:
                {
                    var tokens = Token().Matches(text);
                    if (tokens.Count == 0)
                        goto default;
                    var m = tokens[random.Next(tokens.Count)];
                    return string.Concat(text.AsSpan(0, m.Index), Hostile[random.Next(Hostile.Length)], text.AsSpan(m.Index + m.Length));
                }
            case 2:
                return text.Remove(at, span);
            case 3:
                return text.Insert(at, text.Substring(at, span));
            case 4:
                {
                    var sb = new StringBuilder(text);
                    sb[at] = random.Next(4) == 0 ? (char)random.Next(0, 32) : (char)random.Next(32, 0x2FF);
                    return sb.ToString();
                }
            case 5:
                {
                    var lines = text.Split('\n');
                    if (lines.Length < 2)
                        goto default;
                    int a = random.Next(lines.Length), b = random.Next(lines.Length);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    return string.Join('\n', lines);
                }
            default:
                return text[..at];
        }
    }

    /// <summary>The seed the same every run unless asked otherwise, so a red run repeats.</summary>
    public const int FixedSeed = 20261225;

    /// <summary>
    /// The run's seed: HALAMAN_FUZZ_SEED=N for N, HALAMAN_FUZZ_SEED=random for a new one each
    /// run, else <see cref="FixedSeed"/>.
    /// </summary>
    public static int RunSeed() => Seed(Environment.GetEnvironmentVariable("HALAMAN_FUZZ_SEED"), FixedSeed);

    /// <summary>A seed asked for by an environment value: a number, "random", or nothing for the fixed one.</summary>
    public static int Seed(string? asked, int fixedSeed)
    {
        if (int.TryParse(asked, out int seed))
            return seed;
        return string.Equals(asked, "random", StringComparison.OrdinalIgnoreCase) ? Random.Shared.Next() : fixedSeed;
    }

    /// <summary>Inputs per target: HALAMAN_FUZZ_INPUTS when set, else <paramref name="ci"/>.</summary>
    public static int Inputs(int ci) =>
        int.TryParse(Environment.GetEnvironmentVariable("HALAMAN_FUZZ_INPUTS"), out int n) && n > 0 ? n : ci;

    /// <summary>The repository folder, found above the test's own.</summary>
    public static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "scenes")) && Directory.Exists(Path.Combine(d.FullName, "docs", "examples")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("The repository (assets/scenes, docs/examples) was not found above the test folder.");
    }
}
