/*
 * Checks how SceneProbe calls operations and reads members by name on a component started in a
 * Harness, and that failures arrive as a ProbeException with a readable message.
 */
using Halaman.Desktop.Headless;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Headless;

public class SceneProbeTests
{
    [Fact]
    public void A_call_gives_the_rest_of_the_line_to_a_final_text_parameter()
    {
        using var h = new Harness();
        var field = h.StartWith<InputField>("Name");
        // Two arguments meet one text parameter, so they are joined with a space.
        SceneProbe.Invoke(field, "Submit", ["Budi", "Santoso"]);
        Assert.Equal("Budi Santoso", field.Text);
    }

    internal sealed class Gauge : Halaman.Engine.Scenes.Component
    {
        public int[] Levels = [];

        /// <summary>
        /// Levels starts empty, so reading Top throws IndexOutOfRangeException.
        /// </summary>
        public int Top => Levels[0];
    }

    [Fact]
    public void A_field_whose_getter_fails_names_the_failure_instead_of_crashing()
    {
        using var h = new Harness();
        var gauge = h.StartWith<Gauge>("Gauge");
        // The probe must wrap the getter's exception: the throw has to be a ProbeException that
        // names type, member and cause.
        var ex = Assert.Throws<ProbeException>(() => SceneProbe.ReadMember(gauge, "Top"));
        Assert.Contains("Gauge.Top failed: IndexOutOfRangeException", ex.Message);
    }

    /// <summary>
    /// One row fails on converting the argument, the other on the argument count.
    /// </summary>
    [Theory]
    [InlineData("PlayDelayed", "soon", "'soon' is not a number (parameter seconds)")]
    [InlineData("Play", "now", "does not take 1 argument(s)")]
    public void A_call_that_cannot_be_made_says_why_in_plain_words(string operation, string arg, string expected)
    {
        using var h = new Harness();
        var player = h.StartWith<AudioPlayer>("Music");
        var ex = Assert.Throws<ProbeException>(() => SceneProbe.Invoke(player, operation, [arg]));
        Assert.Contains(expected, ex.Message);
    }
}
