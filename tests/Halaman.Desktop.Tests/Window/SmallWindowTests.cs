using Halaman.Desktop.Window;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Desktop.Tests.Window;

/// <summary>The smallest window: the field plot keeps a level per spread, and text grows to a readable size where its box allows.</summary>
public sealed class SmallWindowTests
{
    [Theory]
    [InlineData(760, 540, 5)]
    [InlineData(760, 540, 2)]
    [InlineData(1280, 900, 5)]
    [InlineData(2400, 700, 5)]
    public void The_plot_keeps_room_for_every_spreads_level(int width, int height, int spreads)
    {
        var panel = new WindowLayout(width, height).Panel;
        Assert.True(DevicePanel.PlotHeight(panel, spreads) >= DevicePanel.PlotNeeds(spreads),
            $"{DevicePanel.PlotHeight(panel, spreads)} px of plot for {spreads} levels");
        Assert.True(DevicePanel.PlotNeeds(spreads) - 40 >= spreads * 16);
    }

    [Fact]
    public void Text_grows_no_further_than_its_box_holds()
    {
        var label = new Label { Text = "KALIBRASI", FontSize = 36 };
        // Room for twice the size: it reaches 12 px; a box just its own size: it stays as written.
        Assert.Equal(12f / (36 * 0.2f), TextPainter.ReadableFactor(label, new(600, 200), 0.2f, TextLayout.MonospaceMeasure), 3);
        Assert.Equal(1f, TextPainter.ReadableFactor(label, new(9 * 18, 50), 0.2f, TextLayout.MonospaceMeasure), 2);
        Assert.Equal(1f, TextPainter.ReadableFactor(label, new(600, 200), 0.5f, TextLayout.MonospaceMeasure));
    }
}
