using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Calibration;

/// <summary>
/// The wizard panel as a scene builds it: a hidden bottom sheet with its facade and slide
/// effect, the two labels and the MULAI button, at 0.25 s a frame (a page takes 20 frames).
/// The magnetometer is on, as the wizard's scene switches it on.
/// </summary>
internal sealed class WizardFixture : IDisposable
{
    public const float Dt = 0.25f;

    public UiFixture Ui { get; } = new();
    public SceneObject Panel { get; }
    public BookCalibration Wizard { get; }
    public Label Instruction { get; }
    public Label Value { get; }
    public Button Start { get; }
    public List<string> Lines { get; } = new();

    public WizardFixture()
    {
        Ui.Harness.FrameTime = Dt;
        Ui.Harness.Runtime.Sensors.MagnetometerEnabled = true;
        Ui.Harness.Runtime.Log.AddSink(new Sink(Lines));
        Panel = Ui.Ui("Panel", new Vector2(0f, 400f), o => o.AddComponent<EffectSlideObject>(), active: false);
        Instruction = Ui.Scene.CreateObject("Instruction", Panel).AddComponent<Label>();
        Value = Ui.Scene.CreateObject("Value", Panel).AddComponent<Label>();
        Start = Ui.Scene.CreateObject("Start", Panel, active: false).AddComponent<Button>();
        Wizard = Panel.AddComponent<BookCalibration>();
        Wizard.labelText = Instruction;
        Wizard.valueText = Value;
        Wizard.startCalibrationBtn = Start;
        Wizard.slideEffect = Panel.GetComponent<EffectSlideObject>();
        Ui.Start();
        Ui.Step();
    }

    public Engine.Storage.IKeyValueStore Store => Ui.Harness.Store;

    /// <summary>The field's z for the next frames; x and y at a typical ambient.</summary>
    public void Field(float z) => Ui.Harness.Sensors.Magnetic = new Vector3(18f, -6f, z);

    public void Step(int frames = 1) => Ui.Step(frames);

    /// <summary>
    /// Presses MULAI between frames, as a click lands: the first sample is the reading of the
    /// frame just run, and the page's 5 seconds end on the 20th frame after the press.
    /// </summary>
    public void Press()
    {
        Assert.True(Start.SceneObject.ActiveInHierarchy, "MULAI is not shown");
        Start.Click();
    }

    /// <summary>The range store's keys and values; the noise kept beside them is checked with the grading.</summary>
    public string[] StoredKeys() => Store.List().Where(e => !e.Key.EndsWith("_range_noise", StringComparison.Ordinal)).Select(e => e.Key + "=" + e.ValueText).ToArray();

    public void Dispose() => Ui.Dispose();

    private sealed class Sink(List<string> lines) : Engine.Diagnostics.ILogSink
    {
        public void Write(in Engine.Diagnostics.LogLine line) => lines.Add(line.Text.ToString());
    }
}
