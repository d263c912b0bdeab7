using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Input;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Calibration;

/// <summary>
/// A five-spread book scene built in code: "MainMenuPanel" (a bottom sheet with its slide
/// effect), "LoadingPanel", one model per spread and the detector, at 0.125 s a frame so
/// the loading delay's sums are exact (it ends on the 9th frame, at 1.125 s).
/// </summary>
internal sealed class DetectorFixture : IDisposable
{
    public const float Dt = 0.125f;
    public const int Base = -40;

    public UiFixture Ui { get; } = new();
    public SceneObject MenuPanel { get; }
    public SceneObject LoadingPanel { get; }
    public SceneObject[] Models { get; }
    public MagneticValue Detector { get; }

    public DetectorFixture(float[]? bounds = null, int spreads = 5)
    {
        Ui.Harness.FrameTime = Dt;
        if (bounds != null)
        {
            string[] keys = [MagneticValue.PageCoverKey, MagneticValue.Page1_2Key, MagneticValue.Page3_4Key, MagneticValue.Page5_6Key];
            for (int i = 0; i < bounds.Length; i++)
                Ui.Harness.Store.SetFloat(keys[i], bounds[i]);
        }
        var scene = Ui.Scene;
        MenuPanel = Ui.Ui("MainMenuPanel", new Vector2(0f, 300f), o => o.AddComponent<EffectSlideObject>());
        LoadingPanel = scene.CreateObject("LoadingPanel", active: false);
        Models = new SceneObject[spreads];
        var content = new MagneticValue.BookContent[spreads];
        for (int i = 0; i < spreads; i++)
        {
            Models[i] = scene.CreateObject("Model" + i);
            content[i] = new MagneticValue.BookContent { modelBook = Models[i] };
        }
        Detector = scene.CreateObject("Book").AddComponent<MagneticValue>();
        Detector.bookContent = content;
        Field(Base);
        Ui.Start();
        Ui.Step(2); // the first frame switches the magnetometer on; the second reads it
    }

    /// <summary>The spread whose model is shown, -1 for none; fails when more than one is.</summary>
    public int Shown
    {
        get
        {
            var shown = Enumerable.Range(0, Models.Length).Where(i => Models[i].ActiveSelf).ToArray();
            Assert.True(shown.Length <= 1, "more than one spread shown: " + string.Join(",", shown));
            return shown.Length == 0 ? -1 : shown[0];
        }
    }

    public bool Loading => LoadingPanel.ActiveSelf;

    public void Field(float z) => Ui.Harness.Sensors.Magnetic = new Vector3(18f, -6f, z);

    /// <summary>Takes the base at <see cref="Base"/> and runs the frame after it, which shows the current page.</summary>
    public void Calibrate()
    {
        Field(Base);
        Ui.Step();
        Detector.Calibration();
        Ui.Step();
    }

    public void Step(int frames = 1) => Ui.Step(frames);

    /// <summary>Releases an arrow key in the next frame.</summary>
    public void Release(Key key)
    {
        Ui.Harness.Runtime.Input.KeyDown(key);
        Ui.Step();
        Ui.Harness.Runtime.Input.KeyUp(key);
        Ui.Step();
    }

    public void Dispose() => Ui.Dispose();
}
