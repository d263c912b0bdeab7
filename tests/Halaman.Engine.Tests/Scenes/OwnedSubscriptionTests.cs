/*
 * Checks that a replaced scene no longer hears events. A Listener subscribes to four sources on
 * activation: the scanner, a button, an input field and a second runtime. The test raises all
 * four, starts another scene on the first harness, raises them again and expects silence.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.Scenes;

/// <summary>An unloaded scene leaves no handler behind: on the runtime's scanner, or on its own controls.</summary>
public class OwnedSubscriptionTests
{
    internal sealed class Listener : Component
    {
        public QrScannerController? Scanner;
        public Button? Button;
        public InputField? Field;
        public Runtime? Other;
        public readonly List<string> Heard = new();

        /// <summary>
        /// Needs all four references set before the scene starts, as activation uses them at once.
        /// </summary>
        protected internal override void OnActivate()
        {
            // Never removed by the component itself.
            Scanner!.ScanFinished += text => Heard.Add("scan " + text);
            Button!.Clicked += () => Heard.Add("click");
            Field!.EditFinished += text => Heard.Add("edit " + text);
            Other!.SceneLoaded += OnOtherLoaded;
            // The other runtime outlives this scene, so the handler's removal is handed to Own, to
            // be run when the scene goes.
            Own(() => Other.SceneLoaded -= OnOtherLoaded);
        }

        /// <summary>
        /// A named method rather than a lambda, because the removal must name the same handler that
        /// was added.
        /// </summary>
        private void OnOtherLoaded(Scene s) => Heard.Add("loaded " + s.Name);
    }

    [Fact]
    public void Handlers_of_an_unloaded_scene_are_gone_from_the_scanner_its_controls_and_what_it_owned()
    {
        using var h = new Harness(0.1f);
        using var elsewhere = new Harness(0.1f);
        var scene = Harness.NewScene("First");
        var o = scene.CreateObject("O");
        var listener = o.AddComponent<Listener>();
        listener.Scanner = o.AddComponent<QrScannerController>();
        listener.Button = o.AddComponent<Button>();
        listener.Field = o.AddComponent<InputField>();
        listener.Other = elsewhere.Runtime;
        h.Start(scene);
        h.Runtime.Qr.Camera = new ShownQrCamera { Shown = "code" };
        h.Runtime.Qr.StartScanning();
        h.Step();
        listener.Button.Click();
        listener.Field.Submit("12");
        elsewhere.Start(Harness.NewScene("A"));
        Assert.Equal(["scan code", "click", "edit 12", "loaded A"], listener.Heard);

        h.Start(Harness.NewScene("Second"));
        listener.Heard.Clear();
        h.Runtime.Qr.ResultFound = false;
        h.Runtime.Qr.ResultDelivered = false;
        h.Step();
        // The old controls are still held by the test and raised directly, so a handler left on
        // them would be heard.
        listener.Button.Click();
        listener.Field.Submit("13");
        elsewhere.Start(Harness.NewScene("B"));
        Assert.Empty(listener.Heard);
    }
}
