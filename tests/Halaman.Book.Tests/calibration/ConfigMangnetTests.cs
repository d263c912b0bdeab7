/*
 * Runs the screen where a maker types the page thresholds and watches the magnetometer reading.
 * Open builds that screen on the shared harness and runs one frame; calling it again acts as a
 * second visit, with new widgets over the same store. The tests submit text to fields or change
 * the simulated field's z, then compare the store, the labels and the status line.
 */
using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Calibration;

public sealed class ConfigMangnetTests : IDisposable
{
    /// <summary>
    /// In the order of the editor's fields: fields[i] must belong to Keys[i], as the assignment in
    /// Open and the tests rely on it.
    /// </summary>
    private static readonly string[] Keys = ["page_cover", "page_1_2", "page_3_4", "page_5_6", "page_7_8"];

    private readonly Harness h = new(0.1f);
    private Label value = null!;
    private Button getCalib = null!;
    private InputField[] fields = null!;
    private ConfigMangnet editor = null!;
    private Label status = null!;

    public void Dispose() => h.Dispose();

    /// <summary>The editor's screen: the reading label, the base button and the five fields, magnetometer on.</summary>
    private void Open(float z = -42.7f)
    {
        // Readings in these tests differ in z alone; x and y stay at 18 and -6.
        h.Sensors.Magnetic = new Vector3(18f, -6f, z);
        var scene = Harness.NewScene("MagnetThresholds");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<EnableMagnetometer>();
        value = scene.CreateObject("Value", canvas).AddComponent<Label>();
        getCalib = scene.CreateObject("GetCalib", canvas).AddComponent<Button>();
        fields = Keys.Select(k => scene.CreateObject(k, canvas).AddComponent<InputField>()).ToArray();
        editor = scene.CreateObject("Editor", canvas).AddComponent<ConfigMangnet>();
        status = scene.CreateObject("Status", canvas).AddComponent<Label>();
        editor.statusText = status;
        editor.debugText = value;
        editor.getCalibBtn = getCalib;
        (editor.pageCover, editor.page1_2, editor.page3_4, editor.page5_6, editor.page7_8) = (fields[0], fields[1], fields[2], fields[3], fields[4]);
        h.Start(scene);
        h.Step();
    }

    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("-3", -3f)]
    [InlineData("1e2", 100f)]
    [InlineData(" 7.25 ", 7.25f)]
    [InlineData("", null)]
    [InlineData("abc", null)]
    [InlineData("12,5", null)]   // never 125: a comma is no separator here
    [InlineData("1,000", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("-", null)]      // what a number field lets a reader leave behind
    [InlineData(".", null)]
    [InlineData("1e39", null)]   // beyond a float: it would be infinite
    public void a_finished_edit_stores_a_finite_decimal_with_a_point_and_nothing_else(string typed, float? stored)
    {
        // A bound is stored beforehand so that a rejected edit can be seen to leave 4.5 in place,
        // neither deleted nor overwritten with 0.
        h.Store.SetFloat("page_1_2", 4.5f);
        Open();
        fields[1].Submit(typed);
        Assert.Equal(stored ?? 4.5f, h.Store.GetFloat("page_1_2"));
        Assert.Equal(typed, fields[1].Text);
        Assert.Equal(["page_1_2"], h.Store.List().Select(e => e.Key)); // no other key written
        // The field keeps the typed text either way; the status line tells a stored bound from one that was not.
        Assert.Equal(stored is { } v ? "Tersimpan: page_1_2 = " + ConfigMangnet.BoundText(v)
            : "Tidak tersimpan: \"" + typed + "\" bukan angka (desimal dengan titik). page_1_2 tetap 4.5.", status.Text);
        Assert.Equal(stored != null ? ConfigMangnet.StoredColor : ConfigMangnet.NotStoredColor, status.Color);
    }

    /// <summary>
    /// Fields without a stored key show 0. The loop then submits a different number to each, 10.5
    /// for the first up to 50.5 for the last, so two fields sharing or swapping a key would break
    /// the sequence.
    /// </summary>
    [Fact]
    public void each_field_shows_and_stores_its_own_key()
    {
        h.Store.SetFloat("page_3_4", 12.5f);
        h.Store.SetFloat("page_7_8", -0.25f);
        Open();
        Assert.Equal(["0", "0", "12.5", "0", "-0.25"], fields.Select(f => f.Text));
        for (int i = 0; i < Keys.Length; i++)
            fields[i].Submit((10 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".5");
        // The default of -1 makes a key that was not written stand out from a stored value.
        Assert.Equal([10.5f, 20.5f, 30.5f, 40.5f, 50.5f], Keys.Select(k => h.Store.GetFloat(k, -1f)));

        // The next visit of the screen shows what was stored.
        Open();
        Assert.Equal(["10.5", "20.5", "30.5", "40.5", "50.5"], fields.Select(f => f.Text));
    }

    [Fact]
    public void the_reading_is_shown_relative_to_the_stored_base_until_the_button_takes_a_new_one_for_this_visit()
    {
        h.Store.SetInt("calib_value", -40);
        Open(-42.7f);
        h.Step();
        Assert.Equal(-40, editor.calibValue);
        // The fraction is dropped towards zero: -42.7 against a base of -40 gives -2, not -3.
        Assert.Equal("Current value :: -2", value.Text);

        // A steady reading leaves the label alone: its text is set only when the number changes.
        int version = value.Version;
        // -42.2 still comes out as -2, so twenty more frames must not set the label's text again.
        h.Sensors.Magnetic = new Vector3(18f, -6f, -42.2f);
        h.Step(20);
        Assert.Equal(version, value.Version);

        // 95.9 over the base of -40 gives 135.
        h.Sensors.Magnetic = new Vector3(18f, -6f, 95.9f);
        h.Step();
        Assert.Equal("Current value :: 135", value.Text);
        getCalib.Click();
        h.Step();
        Assert.Equal("Current value :: 0", value.Text);
        // The button changes the base in memory alone. The stored -40 is untouched, which is why
        // the next visit shows -2 again.
        Assert.Equal(-40, h.Store.GetInt("calib_value"));

        Open(-42.7f);
        h.Step();
        Assert.Equal("Current value :: -2", value.Text);
    }

    [Fact]
    public void with_an_empty_store_every_field_shows_0_and_the_label_the_raw_reading()
    {
        Open(-41.9f);
        h.Step();
        Assert.All(fields, f => Assert.Equal("0", f.Text));
        // With no calib_value stored the base counts as 0, so -41.9 is shown as -41. The check
        // after it makes sure that opening the screen writes no defaults.
        Assert.Equal("Current value :: -41", value.Text);
        Assert.Empty(h.Store.List());
    }
}
