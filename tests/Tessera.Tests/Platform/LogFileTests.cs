/*
 * Tests the log file that LogFile.Open attaches to the global Log until the returned object is
 * disposed. Each test works in a temporary folder of its own, logs through Log as the game would,
 * and then reads the files back. Covered are the default path, the line format, rotation by size
 * and a path that cannot be opened.
 */
using System.Text.RegularExpressions;
using Tessera.Platform.Logging;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

// The log file is a process-wide sink: lines of tests running beside these would land in it.
[Collection(SerialCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// An absolute state folder wins; a missing or relative one is ignored in favor of .local/state
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/p", "/state/tessera/tessera.log")]
    [InlineData(null, "/home/p", "/home/p/.local/state/tessera/tessera.log")]
    [InlineData("relative/state", "/home/p", "/home/p/.local/state/tessera/tessera.log")]
    public void The_file_lives_in_the_state_folder(string? state, string home, string expected)
    {
        Assert.Equal(expected, LogFile.DefaultPath(n => n switch { "XDG_STATE_HOME" => state, "HOME" => home, _ => null }));
    }

    [Fact]
    public void Lines_get_a_timestamp_and_their_level_and_the_file_folder_is_created()
    {
        var path = Path.Combine(_dir, "nested", "tessera.log");
        // A fixed clock with an offset of one hour makes the timestamps predictable, down to the
        // +01:00 in the expected lines.
        var time = new DateTimeOffset(2026, 12, 23, 21, 40, 29, 123, TimeSpan.FromHours(1));
        using (LogFile.Open(path, now: () => time))
        {
            Log.Info("first line");
            Log.Error("second line");
        }
        // The file is detached by now, so this line must not show up below.
        Log.Info("after closing");

        Assert.Equal(
            ["2026-12-23T21:40:29.123+01:00 [info] first line", "2026-12-23T21:40:29.123+01:00 [error] second line"],
            File.ReadAllLines(path));
    }

    [Fact]
    public void A_full_file_is_rotated_and_only_a_few_old_files_are_kept()
    {
        var path = Path.Combine(_dir, "tessera.log");
        // A line takes about 66 bytes, so three fit into 200 and the 40 lines force many
        // rotations.
        using (LogFile.Open(path, maxBytes: 200, keep: 2))
        {
            for (var i = 0; i < 40; i++) Log.Info($"line {i:D2} {new string('x', 20)}");
        }

        Assert.Equal(["tessera.log", "tessera.log.1", "tessera.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Reads from the oldest file to the newest, as a higher suffix means an older file.
        var numbers = new[] { path + ".2", path + ".1", path }
            .SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value))
            .ToArray();
        // The newest lines survive, in order, with nothing lost between the kept files.
        Assert.Equal(Enumerable.Range(40 - numbers.Length, numbers.Length), numbers);
        Assert.All(Directory.GetFiles(_dir), f => Assert.True(new FileInfo(f).Length <= 200));
    }

    [Fact]
    public void A_file_that_cannot_be_written_leaves_the_game_logging_to_the_console()
    {
        // A plain file stands where the folder would have to be, so neither the folder nor the log
        // can be created.
        File.WriteAllText(Path.Combine(_dir, "blocker"), "a file where the folder should be");
        using var capture = Log.Capture();
        // Opening must not throw here; it still returns an object with a Path.
        using var file = LogFile.Open(Path.Combine(_dir, "blocker", "tessera.log"));

        Log.Info("still logged");

        Assert.Contains("still logged", capture.Infos);
        Assert.False(File.Exists(file.Path));
    }
}
