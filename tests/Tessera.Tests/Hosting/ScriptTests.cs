/*
 * Checks the script text format: which lines parse into which commands, and how a bad line or an
 * unreadable file is reported. TryParse takes the text and a name that appears in its messages, so
 * only the TryLoad test deals with a path on disk. Success is judged by the Kind, Numbers, Text
 * and Line of the commands, failure by how the error begins and by an empty command list.
 */
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Hosting;

public sealed class ScriptTests
{
    /// <summary>
    /// Command names match in any case, and runs of spaces and tabs separate the values. Left-out
    /// values are filled in: a drag without HOLD gets 0 and a move without N gets 1. A key keeps
    /// its name in Text, so its numbers are empty. 1000000 is the highest frame count accepted, as
    /// 1000001 is refused further down.
    /// </summary>
    [Theory]
    [InlineData("wait 30", ScriptCommandKind.Wait, "30")]
    [InlineData("tap 360 640", ScriptCommandKind.Tap, "360 640")]
    [InlineData("  TAP\t10.5  -20  ", ScriptCommandKind.Tap, "10.5 -20")]
    [InlineData("press 1 2", ScriptCommandKind.Press, "1 2")]
    [InlineData("release 3 4", ScriptCommandKind.Release, "3 4")]
    [InlineData("drag 100 900 100 300 12", ScriptCommandKind.Drag, "100 900 100 300 12 0")]
    [InlineData("wheel 360 700 -2.5", ScriptCommandKind.Wheel, "360 700 -2.5")]
    [InlineData("key Escape", ScriptCommandKind.Key, "")]
    [InlineData("key Ctrl+Shift+Z", ScriptCommandKind.Key, "")]
    [InlineData("move 10 20", ScriptCommandKind.Move, "10 20 1")]
    [InlineData("move 10 20 5", ScriptCommandKind.Move, "10 20 5")]
    [InlineData("drag 1 2 3 4 5 6", ScriptCommandKind.Drag, "1 2 3 4 5 6")]
    [InlineData("drag 1 2 3 4 5", ScriptCommandKind.Drag, "1 2 3 4 5 0")]
    [InlineData("wait 1000000", ScriptCommandKind.Wait, "1000000")]
    [InlineData("tap -100000 100000", ScriptCommandKind.Tap, "-100000 100000")]
    public void Good_lines_parse_into_their_command(string line, ScriptCommandKind kind, string numbers)
    {
        Assert.True(Script.TryParse(line, "s.txt", out var script, out var error), error);

        var command = Assert.Single(script.Commands);
        Assert.Equal(kind, command.Kind);
        // The invariant culture keeps 10.5 from printing with a comma on a machine set to another
        // language.
        Assert.Equal(numbers, string.Join(" ", command.Numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Paths_keep_their_spaces_and_comments_and_blank_lines_are_skipped()
    {
        const string text = "# start\r\n\r\n   # indented comment\ndrop /tmp/my photos/cat 1.png\nshot \"/tmp/out dir/a.png\"\nkey A\n";

        Assert.True(Script.TryParse(text, "s.txt", out var script, out var error), error);

        Assert.Equal([ScriptCommandKind.Drop, ScriptCommandKind.Shot, ScriptCommandKind.Key], script.Commands.Select(c => c.Kind));
        Assert.Equal([4, 5, 6], script.Commands.Select(c => c.Line));
        // An unquoted path runs to the end of the line, spaces included; quotes around a path are
        // stripped, as the next check shows.
        Assert.Equal("/tmp/my photos/cat 1.png", script.Commands[0].Text);
        Assert.Equal("/tmp/out dir/a.png", script.Commands[1].Text);
        Assert.Equal("A", script.Commands[2].Text);
    }

    /// <summary>
    /// "NaN" is refused although .NET can parse it as a number, and "1O" ends in a letter.
    /// 99999999999999999999 exceeds a 64-bit integer, yet it must be reported as too many frames
    /// and not as a malformed count. A chord needs exactly one key after its modifiers, so "Ctrl+",
    /// "Ctrl+Shift" and a repeated Ctrl all fail.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "s.txt:1: unknown command \"jump\"")]
    [InlineData("tap 10", "s.txt:1: tap X Y takes 2 values, got 1")]
    [InlineData("tap 10 20 30", "s.txt:1: tap X Y takes 2 values, got 3")]
    [InlineData("tap 1O 20", "s.txt:1: \"1O\" is not a number")]
    [InlineData("tap NaN 20", "s.txt:1: \"NaN\" is not a number")]
    [InlineData("wait", "s.txt:1: wait N takes 1 value, got 0")]
    [InlineData("wait 0", "s.txt:1: \"0\" is not a frame count")]
    [InlineData("wait 1.5", "s.txt:1: \"1.5\" is not a frame count")]
    [InlineData("drag 0 0 10 10 -1", "s.txt:1: \"-1\" is not a frame count")]
    [InlineData("wheel 1 2", "s.txt:1: wheel X Y AMOUNT takes 3 values, got 2")]
    [InlineData("key", "s.txt:1: key takes one key name")]
    [InlineData("key Page Up", "s.txt:1: key takes one key name")]
    [InlineData("key Ctrl+", "s.txt:1: key takes one key name")]
    [InlineData("key Ctrl+Shift", "s.txt:1: key takes one key name")]
    [InlineData("key Ctrl+Ctrl+Z", "s.txt:1: key takes one key name")]
    [InlineData("move 1", "s.txt:1: move X Y [N] takes 2 or 3 values, got 1")]
    [InlineData("move 1 2 0", "s.txt:1: \"0\" is not a frame count")]
    [InlineData("drag 1 2 3 4", "s.txt:1: drag X1 Y1 X2 Y2 N [HOLD] takes 5 or 6 values, got 4")]
    [InlineData("drag 1 2 3 4 5 -1", "s.txt:1: \"-1\" is not a hold")]
    [InlineData("drop", "s.txt:1: drop takes a file path")]
    [InlineData("shot /tmp/a.jpg", "s.txt:1: shot saves a PNG")]
    [InlineData("# fine\n\nwait 2\ntap 1 2\n  tap x 2", "s.txt:5: \"x\" is not a number")]
    [InlineData("drop \"/tmp/unclosed quote.png", "s.txt:1: drop: the quote before the path is not closed")]
    [InlineData("shot '/tmp/a.png", "s.txt:1: shot: the quote before the path is not closed")]
    [InlineData("drop \"", "s.txt:1: drop: the quote before the path is not closed")]
    [InlineData("drop \"/tmp/a.png\" \"/tmp/b.png\"", "s.txt:1: drop takes one path")]
    [InlineData("drop /tmp/a\u0001.png", "s.txt:1: drop: the path holds a control character")]
    [InlineData("wait 1000001", "s.txt:1: \"1000001\" frames is more than any run takes")]
    [InlineData("wait 99999999999999999999", "s.txt:1: \"99999999999999999999\" frames is more than any run takes")]
    [InlineData("drag 0 0 10 10 5000000", "s.txt:1: \"5000000\" frames is more than any run takes")]
    [InlineData("tap 1e30 20", "s.txt:1: \"1e30\" lies too far off the canvas")]
    [InlineData("wheel 10 10 1e9", "s.txt:1: \"1e9\" notches is more than a wheel turns")]
    public void A_bad_line_is_reported_with_the_file_and_line(string text, string expected)
    {
        Assert.False(Script.TryParse(text, "s.txt", out var script, out var error));

        // Only the start is compared, so a message may go on with a hint, but the name, the line
        // number and the first words are fixed.
        Assert.StartsWith(expected, error);
        Assert.Empty(script.Commands);
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        // A new GUID keeps the name from matching a file left by another run.
        var path = Path.Combine(Path.GetTempPath(), "tessera-no-such-script-" + Guid.NewGuid().ToString("N") + ".txt");

        Assert.False(Script.TryLoad(path, out _, out var error));

        // The path is followed directly by the reason, without a line number, since no line was
        // read.
        Assert.StartsWith($"{path}: cannot read the script", error);
    }
}
