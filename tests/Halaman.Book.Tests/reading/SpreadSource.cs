using System.Numerics;
using System.Text.Json;
using Halaman.Engine.Sensors;

namespace Halaman.Book.Tests.Reading;

/// <summary>
/// A sensor source for a book scene: the field of the spread the book is open at, read from
/// the book's profile file, with no noise and no turning time; lifting the phone tilts it.
/// </summary>
public sealed class SpreadSource : ISensorSource
{
    private static readonly Vector3 Tilted = new(0.45f, 0.55f, -0.70f);
    private readonly Vector3 ambient;
    private readonly Vector3 lifted;
    private int open;
    private bool isLifted;

    private SpreadSource(Vector3 ambient, Vector3 lifted, IReadOnlyList<Vector3> spreads)
    {
        this.ambient = ambient;
        this.lifted = lifted;
        Spreads = spreads;
    }

    /// <summary>The field each spread's magnets add at the phone.</summary>
    public IReadOnlyList<Vector3> Spreads { get; }

    public static SpreadSource Load(string profilePath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(profilePath));
        var root = doc.RootElement;
        var spreads = root.GetProperty("spreads").EnumerateArray().Select(s => Vec(s.GetProperty("fieldMicrotesla"))).ToList();
        return new SpreadSource(Vec(root.GetProperty("ambientMicrotesla")), Vec(root.GetProperty("liftedMicrotesla")), spreads);
    }

    public void TurnTo(int spread) => open = spread;

    public void Lift() => isLifted = true;

    public Vector3 ReadMagnetometer(double time) => isLifted ? lifted : ambient + Spreads[open];

    public Vector3 ReadAccelerometer(double time) => isLifted ? Tilted : FixedSensorSource.FlatAndStill;

    private static Vector3 Vec(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }
}
