/*
 * Gives the scene file tests component types with known starting values. Everything gathers
 * scalars, vectors, enums, references, collections and nested values; its initializers count as
 * defaults, so changing one changes what the formatter leaves out.
 */
using System.Numerics;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

// Component types that exist only for the loader tests: one field of every kind a scene file can set.

public enum Side
{
    /// <summary>
    /// The first member has the value 0, so a Side field without an initializer starts as ATAS, and
    /// a file that says ATAS there adds nothing.
    /// </summary>
    ATAS,
    BAWAH,
    KIRI,
    KANAN,
}

public sealed class Entry
{
    public SceneObject? animatedObject;
    public AudioClip? voClip;
    public bool loopBgm;
    public Side side;
}

public struct Pair
{
    public int a;
    public float b;
}

public sealed class Everything : Component
{
    public string bookId = "default";
    public int count;
    public float speed = 5f;
    public double ratio;
    public bool flag;
    public long big;
    public Side side;
    public Vector2 distance;
    public Vector3 accel;
    public Color4 tint = Color4.White;
    public SceneObject? panel;
    public Label? label;
    public Button? button;
    public Component? anyComponent;
    public AudioClip? clip;
    public ImageAsset? picture;
    public Entry[] entries = Array.Empty<Entry>();
    public List<int> numbers = new();
    public List<Image> images = new();
    public SceneObject?[] showAfter = Array.Empty<SceneObject?>();
    public Entry single = new() { loopBgm = true, side = Side.KIRI };
    /// <summary>
    /// Both parts start away from zero, so a file that sets only b to 2 must leave a at 9; building
    /// a new Pair would give 0.
    /// </summary>
    public Pair pair = new() { a = 9, b = 9 };
    public int? maybe = 4;
    public Dictionary<string, float> table = new();
    public string untouched = "keep";
    public readonly int fixedValue = 7;

    public float Gauge { get; set; }

    public int Computed => count * 2;

    public int pressed;

    public void Press() => pressed++;

    public void PressWith(int times) => pressed += times;
}

public sealed class Other : Component
{
    public int hits;

    [RuntimeState]
    public int lastHit;

    public void Hit() => hits++;
}
