using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>
/// A user's own text (a key, a scene name, a book id, a script's path) comes back in an error
/// with its control characters escaped: an ESC sent raw would drive the user's terminal.
/// </summary>
public class ControlCharacterEchoTests
{
    // {dir} is a fresh folder, {esc} an ESC with a terminal command after it.
    [Theory]
    [InlineData("prefs get a{esc}b --data-dir {dir}", "no key \"a\\u001b[2Jb\" in the store.")]
    [InlineData("prefs delete a{esc}b --data-dir {dir}", "no key \"a\\u001b[2Jb\" in the store.")]
    [InlineData("prefs set k int 1{esc} --data-dir {dir}", "'1\\u001b[2J' is not a whole number")]
    [InlineData("prefs set k long{esc} 1 --data-dir {dir}", "the kind is int or float, not 'long\\u001b[2J'.")]
    [InlineData("run --headless --frames 1 --scene X{esc} --data-dir {dir}", "There is no scene named \"X\\u001b[2J\".")]
    [InlineData("calib report b{esc} --data-dir {dir}", "names the book \"b\\u001b[2J\";")]
    [InlineData("run --headless --frames 1 --script {dir}/s{esc}.script --data-dir {dir}", "Cannot read the script {dir}/s\\u001b[2J.script: it does not exist.")]
    [InlineData("run --headless --frames 1 --script {dir}/bad{esc}.script --data-dir {dir}", "{dir}/bad\\u001b[2J.script:1: unknown verb 'jump'")]
    public void Control_characters_of_the_users_own_text_are_shown_escaped(string command, string expected)
    {
        using var dir = new TempFolder();
        dir.File("bad\u001b[2J.script", "@1 jump\n");
        var args = command.Split(' ').Select(a => a.Replace("{dir}", dir.Path).Replace("{esc}", "\u001b[2J")).ToArray();

        var (_, output, error) = Run(args);

        Assert.Contains(expected.Replace("{dir}", dir.Path), error);
        Assert.DoesNotContain('\u001b', error + output);
    }
}
