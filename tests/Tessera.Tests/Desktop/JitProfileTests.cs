using Tessera.Desktop;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The window run's note of what its start-up compiled (read at the next start to compile ahead): where it is kept,
/// that a run writes it, that a damaged one neither stops nor troubles the game, and that it can be turned off.
/// </summary>
public class JitProfileTests
{
    [SkippableTheory]
    [InlineData("/tmp/cache", "/home/ann", "/tmp/cache/tessera")]
    // Not rooted, or blank: the default under the home folder, as the XDG rules say.
    [InlineData("cache", "/home/ann", "/home/ann/.cache/tessera")]
    [InlineData("  ", "/home/ann", "/home/ann/.cache/tessera")]
    [InlineData(null, "/home/ann", "/home/ann/.cache/tessera")]
    public void The_note_is_kept_in_the_user_cache_folder(string? cacheHome, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };
        Assert.Equal(expected, JitProfile.Folder(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Each_build_folder_has_a_note_of_its_own_and_keeps_its_name()
    {
        var name = JitProfile.FileName("/opt/tessera");
        Assert.Matches("^startup-[0-9a-f]{8}\\.jitprofile$", name);
        Assert.Equal(name, JitProfile.FileName("/opt/tessera/"));
        // Worked out by hand: FNV-1a of the folder's UTF-16 units, low byte first.
        Assert.Equal("startup-81977b96.jitprofile", JitProfile.FileName("ab"));
        string[] others = ["/opt/tessera2", "/opt/Tessera", "/home/ann/tessera", "/opt/tesser"];
        Assert.Equal(others.Length + 1, others.Select(JitProfile.FileName).Append(name).Distinct().Count());
    }

    private static (int ExitCode, string Output) Play(string folder, string cache, bool noteOn)
    {
        var start = GameProcess.InWindow("--data-dir", Path.Combine(folder, "data"), "--frames", "40");
        start.Environment["XDG_CACHE_HOME"] = cache;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        if (noteOn) start.Environment.Remove(JitProfile.SwitchVariable);
        else start.Environment[JitProfile.SwitchVariable] = "0";
        var (exitCode, output, errors) = GameProcess.Run(start, TimeSpan.FromSeconds(180));
        return (exitCode, output + errors);
    }

    [SkippableFact]
    public void A_window_run_writes_its_note_reads_a_damaged_one_without_harm_and_writes_none_when_turned_off()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        Skip.If(!GameProcess.OnPath("xvfb-run"), "xvfb-run is not installed");
        using var temp = new TempFolder();
        var cache = temp.File("cache");
        var note = Path.Combine(cache, "tessera", JitProfile.FileName(AppContext.BaseDirectory));

        var first = Play(temp.File("first"), cache, noteOn: true);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(File.Exists(note), $"no note at {note}");
        Assert.True(new FileInfo(note).Length > 1000);

        // A note cut short by a crash, or written over by another program.
        var damaged = File.ReadAllBytes(note)[..700].Concat(Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))).ToArray();
        File.WriteAllBytes(note, damaged);
        var second = Play(temp.File("second"), cache, noteOn: true);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("[error]", second.Output);
        Assert.NotEqual(damaged, File.ReadAllBytes(note));

        var off = temp.File("off-cache");
        var third = Play(temp.File("third"), off, noteOn: false);
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.False(Directory.Exists(Path.Combine(off, "tessera")), "a note was written although it is turned off");
    }
}
