/*
 * Checks when a run ends and on which frame its screenshots fall due. RunUntilLast plays the host:
 * for each frame it calls NextInput, then EndFrame, then reads IsLastFrame, and it notes each
 * returned shot with its frame number. Frame limit, script and quit request can each end the run.
 */
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.Rendering;

namespace Tessera.Tests.Hosting;

public sealed class RunControlTests
{
    private static readonly ScreenInfo Screen = new(720, 1280);

    /// <summary>Runs frames as a host does; returns the frame count and the shots by frame ("frame:path").</summary>
    private static (long Frames, List<string> Shots) RunUntilLast(RunControl control, int quitAtFrame = -1)
    {
        var shots = new List<string>();
        // The cap stops a control that never ends from hanging the test; the count then fails the
        // assertion. Frames start at 1, so a quitAtFrame of -1 never matches.
        for (var frame = 1; frame <= 10_000; frame++)
        {
            control.NextInput(Screen, () => new InputFrame());
            foreach (var shot in control.EndFrame(quitRequested: frame == quitAtFrame)) shots.Add($"{frame}:{Path.GetFileName(shot)}");
            if (control.IsLastFrame) break;
        }
        return (control.FramesRun, shots);
    }

    private static ScriptPlayer Player(string text)
    {
        Assert.True(Script.TryParse(text, "s.txt", out var script, out var error), error);
        return new ScriptPlayer(script);
    }

    /// <summary>
    /// "wait 5" takes five frames and a tap two, press and release, so the script ends at frame 7:
    /// a limit of 3 cuts it short and 100 does not. A script without commands still runs one frame.
    /// </summary>
    [Theory]
    [InlineData(60, null, -1, 60)]
    [InlineData(null, "wait 5\ntap 1 1", -1, 7)]
    [InlineData(3, "wait 5\ntap 1 1", -1, 3)]
    [InlineData(100, "wait 5\ntap 1 1", -1, 7)]
    [InlineData(100, null, 12, 12)]
    [InlineData(null, "# nothing", -1, 1)]
    public void The_run_ends_at_whichever_comes_first(int? frames, string? script, int quitAt, long expected)
    {
        var control = new RunControl(frames, "/tmp/last.png", script == null ? null : Player(script));

        var (run, shots) = RunUntilLast(control, quitAt);

        Assert.Equal(expected, run);
        Assert.Equal([$"{expected}:last.png"], shots);
    }

    [Fact]
    public void Script_shots_and_the_final_screenshot_are_both_saved()
    {
        // The waits end on frames 2 and 3. On frame 3 the script's own shot is listed before the
        // final screenshot.
        var control = new RunControl(null, "/tmp/last.png", Player("wait 2\nshot /tmp/early.png\nwait 1\nshot /tmp/end.png"));

        Assert.Equal(["2:early.png", "3:end.png", "3:last.png"], RunUntilLast(control).Shots);
    }

    [Fact]
    public void While_a_script_plays_the_device_is_not_read()
    {
        var control = new RunControl(null, null, Player("wait 1"));
        var read = 0;

        // The device is handed over as a callback, so the control can leave it unread; the counter
        // shows whether it was called.
        control.NextInput(Screen, () =>
        {
            read++;
            return new InputFrame();
        });

        Assert.Equal(0, read);
    }
}
