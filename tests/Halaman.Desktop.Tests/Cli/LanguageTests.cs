using Halaman.Book.Core;
using Halaman.Desktop.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Cli;

/// <summary>The language of the app's texts: given with --lang, kept in the store for the next start.</summary>
public sealed class LanguageTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    // The reading screen's STOP caption after one frame of a run started with this --lang (null: none given).
    private string StopCaption(string? language)
    {
        using var session = AppSession.Open(new HostOptions { Scene = "TarsikaDanLumo", DataDir = dir.Combine("data"), Log = "-", Language = language }, lockstep: true);
        session.LoadStartScene();
        session.Runtime.Step(1f / 60f);
        return session.Runtime.CurrentScene!.FindByPath("Canvas/StopButton/Caption")!.GetComponent<Label>()!.Text;
    }

    [Fact]
    public void The_language_given_is_kept_for_the_next_start_and_en_goes_back_to_the_default()
    {
        Assert.Equal("STOP", StopCaption(null));
        Assert.Equal("BERHENTI", StopCaption(HostOptions.LanguageCode("id")));
        Assert.Equal("BERHENTI", StopCaption(null));
        Assert.Equal("STOP", StopCaption(HostOptions.LanguageCode("en")));
        Assert.Equal("STOP", StopCaption(null));
    }

    [Fact]
    public void A_language_without_texts_is_refused_on_the_command_line_and_a_stored_one_reads_as_the_default()
    {
        var (code, _, err) = CommandRun.Run("run", "--headless", "--frames", "1", "--data-dir", dir.Combine("data"), "--lang", "fr");
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: --lang takes id", err, StringComparison.Ordinal);

        using (var store = HostOptions.OpenStore(dir.Combine("data")))
            store.SetText(AppStrings.LanguageKey, "fr");
        Assert.Equal("STOP", StopCaption(null));
    }
}
