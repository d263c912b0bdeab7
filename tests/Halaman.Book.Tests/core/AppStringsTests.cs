using Halaman.Book.Core;

namespace Halaman.Book.Tests.Core;

public sealed class AppStringsTests
{
    [Fact]
    public void Every_table_holds_every_key_of_the_default_and_no_other()
    {
        foreach (var language in AppStrings.Languages)
        {
            var table = AppStrings.Table(language)!;
            var missing = AppStrings.Default.Keys.Where(k => !table.ContainsKey(k)).ToList();
            var extra = table.Keys.Where(k => !AppStrings.Default.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"The \"{language}\" table lacks {string.Join(", ", missing)}");
            Assert.True(extra.Count == 0, $"The \"{language}\" table has keys the default lacks: {string.Join(", ", extra)}");
            Assert.DoesNotContain(table, p => p.Value.Length == 0);
        }
    }

    [Fact]
    public void A_language_without_a_table_reads_the_default()
    {
        Assert.Null(AppStrings.Table("xx"));
        Assert.Equal(AppStrings.Default["readalong.replay"], AppStrings.Get("xx", "readalong.replay"));
    }
}
