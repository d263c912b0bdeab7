using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Window;

/// <summary>
/// The real devices' lines in the device panel: each device's source and its status (a
/// phone's rate, sample age and accuracy, or that it sends nothing; a reader's state). The
/// lines are the devices' own texts, made again only when a figure in them changes.
/// </summary>
internal static class LiveDevicesWidget
{
    /// <summary>Draws the lines from <paramref name="y"/> on and returns where the next thing goes.</summary>
    public static float Draw(PanelUi ui, IReadOnlyList<ILiveDevice> devices, float x, float y, float width)
    {
        for (int i = 0; i < devices.Count; i++)
        {
            var device = devices[i];
            ui.Text(device.Source, x, y, 13, Palette.TextDim);
            y += 17;
            ui.Text(device.Status, x, y, 15, Palette.Text);
            y += 22;
        }
        return devices.Count > 0 ? y + 6 : y;
    }
}
