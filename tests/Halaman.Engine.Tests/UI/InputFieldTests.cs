/*
 * Drives a text field with simulated taps, typing and key presses, and checks its text, caret,
 * focus and EditFinished event. The constructor builds a scene with the field and a button,
 * collects finished texts in a list and starts the harness; xUnit makes a new instance for each
 * test, so the list starts empty. Type and Press hand input to the runtime and then step the
 * harness, so assertions see the state after a frame has run.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Input;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly Harness h = new(0.1f);
    private readonly InputField field;
    private readonly Button other;
    private readonly List<string> finished = new();

    public InputFieldTests()
    {
        var scene = Harness.NewScene();
        field = scene.CreateObject("Field").AddComponent<InputField>();
        var otherObject = scene.CreateObject("Other");
        // Kept 500 units away from the field's place, so a tap on one control does not land on the
        // other.
        otherObject.Rect.AnchoredPosition = new(0, 500);
        other = otherObject.AddComponent<Button>();
        field.EditFinished += finished.Add;
        h.Start(scene);
    }

    public void Dispose() => h.Dispose();

    private void Type(string text)
    {
        h.Runtime.Input.Type(text);
        h.Step();
    }

    private void Press(Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Step();
        h.Runtime.Input.KeyUp(key);
        h.Step();
    }

    [Fact]
    public void A_tap_gives_the_keyboard_typing_and_backspace_edit_at_the_caret_and_enter_finishes()
    {
        field.Text = "ab";
        h.Tap(field.SceneObject);
        Assert.Same(field, h.Runtime.Ui.Focused);
        Assert.Equal(2, field.Caret);

        Type("cd");
        // The caret goes from 4 to 3, so Backspace removes the c before it and leaves the caret at
        // 2.
        Press(Key.Left);
        Press(Key.Backspace);
        Assert.Equal(("abd", 2), (field.Text, field.Caret));
        Assert.Empty(finished);

        Press(Key.Enter);
        Assert.Equal(new[] { "abd" }, finished);
        Assert.Null(h.Runtime.Ui.Focused);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void Leaving_the_field_finishes_the_edit_once()
    {
        h.Tap(field.SceneObject);
        Type("12");
        h.Tap(other.SceneObject);
        Assert.Equal(new[] { "12" }, finished);
        h.Tap(other.SceneObject);
        Assert.Single(finished);
    }

    [Fact]
    public void Leaving_the_screen_while_typing_finishes_the_edit_before_the_screen_goes()
    {
        // The back key leaves a screen without a tap elsewhere: what was typed still counts,
        // and its handler runs while the field's own screen is still the one running.
        bool live = false;
        // Stays false if the handler never runs, so the check below also proves that it ran.
        field.EditFinished += _ => live = field.SceneObject.Scene.IsLive;
        h.Tap(field.SceneObject);
        Type("12.5");
        h.Runtime.LoadScene(Harness.NewScene("Next"));
        // Checked before any step: LoadScene itself has to finish the edit, and the later step
        // must not finish it again.
        Assert.Equal(new[] { "12.5" }, finished);
        Assert.True(live);
        Assert.Null(h.Runtime.Ui.Focused);
        h.Step();
        Assert.Single(finished);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-1a2.5", "-125")]
    [InlineData(InputContentType.DecimalNumber, "-1a2.5.3", "-12.53")]
    [InlineData(InputContentType.Standard, "Halo 1.5", "Halo 1.5")]
    public void Number_fields_take_only_what_makes_a_number(InputContentType type, string typed, string expected)
    {
        // Unfit characters are left out and the rest kept: an integer field turns -1a2.5 into
        // -125, a decimal field keeps only the first point.
        field.ContentType = type;
        h.Tap(field.SceneObject);
        Type(typed);
        Assert.Equal(expected, field.Text);
    }
}
