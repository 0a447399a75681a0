/*
 * Runs the real share screen on a headless host, through a rig that makes a thumbnail, pushes the
 * painting screen and then the share screen. Tests step frames and read the replayed texture, the
 * recorded shares, the note and the analytics events. Two kinds of time matter: replay, zoom and
 * note advance with the host's frames, while the time-lapse is encoded off the frame loop in real
 * time, so tests that need it poll for it instead of counting frames.
 */
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.App.Share;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Tests.Content;
using Tessera.Tests.Support;

namespace Tessera.Tests.Share;

public class ShareStateTests
{
    [Theory]
    [InlineData("")]
    [InlineData("1:1")]
    [InlineData("1:3;1:1;2:2;3:3")]
    public void Entering_replays_at_once_and_Replay_shows_one_frame_after_the_last_step(string record)
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), record);
        var steps = ShareRig.ParseRecord(record).Count;

        rig.OpenShare(item);

        // The screen shows the thumbnail's own texture, not a copy, so the replay paints over the
        // thumbnail itself.
        Assert.Same(item.CurrentTexture, rig.Screen.m_Image!.Texture);
        // The step runs after each check, so four recorded steps are checked in frames 0 to 3 and
        // the button is due after the fourth step. With an empty record the loop is skipped and
        // the button must show at once.
        for (var frame = 0; frame < steps; frame++, rig.Host.Step())
            Assert.False(rig.ReplayButton.Node.ActiveSelf, $"Replay shown in frame {frame}");
        Assert.True(rig.ReplayButton.Node.ActiveSelf);
    }

    [Fact]
    public void Share_during_a_replay_writes_the_saved_painting_eight_times_larger_and_opens_the_sheet_a_frame_later()
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), "1:1;2:2;3:3");
        rig.OpenShare(item);
        Assert.Equal("B6B6B6FF", ShareRig.Pixels(item.CurrentTexture!).Split(' ')[3]); // still gray in the replay

        rig.Screen.OnShareButtonClick();
        // The click itself hands nothing to the sheet; the picture goes out in the next frame.
        Assert.Empty(rig.Sheet.Shares);
        rig.Host.Step();

        // Filtered by type because the time-lapse arrives from its background encoding at no fixed
        // frame, and may or may not be in the list yet.
        Assert.Equal([("", rig.ScreenshotPath, "", "", "image/png", true)], rig.Sheet.Shares.Where(s => s.Mime == "image/png")); // the time-lapse .gif follows once encoded
        Assert.Contains(("UserAction", "ShareNative", 1), rig.Analytics.Events);
        var png = Decode(rig.ScreenshotPath);
        Assert.Equal((16, 16), (png.Width, png.Height));
        // Every cell a block of 8 × 8 in the saved colors, not the half-replayed ones.
        var expected = new[] { "FFFFFFFF", "FF0000FF", "0000FF80", "00FF00FF" };
        // Maps each pixel back to its cell: x = 9, y = 3 gives 0 * 2 + 1, cell 1, which is red.
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
            Assert.Equal(expected[y / 8 * 2 + x / 8], ShareRig.Pixels(png).Split(' ')[y * 16 + x]);
    }

    [Fact]
    public void Shares_of_a_32_and_a_96_painting_rewrite_one_file_at_256_and_768_and_show_where_it_went()
    {
        using var rig = new ShareRig();
        var shares = 0;
        foreach (var (side, id) in new[] { (32, 1), (96, 2) })
        {
            var matrix = Enumerable.Range(0, side * side).Select(i => i % 4).ToArray();
            var item = rig.Thumbnail(Defs.Make(id, matrix: matrix, width: side, height: side), "5:1");
            rig.OpenShare(item);
            rig.Host.Step(20);

            rig.Screen.OnShareButtonClick();
            rig.Host.Step();

            var png = Decode(rig.ScreenshotPath);
            Assert.Equal((side * 8, side * 8), (png.Width, png.Height));
            Assert.Equal("Saved to " + rig.ScreenshotPath, rig.Screen.m_ToastText!.Text);
            // The time-lapse is encoded off the frame loop, in real time; the note waits for it and then tells of both.
            shares += 2;
            // The sheet's list is not cleared between rounds, so the count waited for is a running
            // total: 2, then 4.
            Assert.True(AppHost.StepUntilReal(rig.Host, () => rig.Sheet.Shares.Count == shares), "the time-lapse did not follow the picture");
            Assert.Equal("image/gif", rig.Sheet.Shares[^1].Mime);
            rig.Host.Step(20); // faded in
            Assert.Equal("Saved to " + rig.ScreenshotPath + ShareState.TimeLapseNote, rig.Screen.m_ToastText.Text);
            Assert.True(AppHost.Visible(rig.Screen.m_Toast!.Node));
            Assert.Equal(1, rig.Screen.m_Toast.Alpha);
            rig.Host.Step(180); // three seconds in all
            Assert.False(AppHost.Visible(rig.Screen.m_Toast.Node));

            // Leaves the share screen so that the next round enters it afresh with the larger
            // painting.
            rig.Screen.OnCloseButtonClick();
            rig.Host.Step(30);
        }
        Assert.Equal([rig.ScreenshotPath, rig.ScreenshotPath], rig.Sheet.Shares.Where(s => s.Mime == "image/png").Select(s => s.Path));
        // The time-lapse beside it is one file as well, rewritten by each share.
        Assert.Equal(["ScreenShot.png", "TimeLapse.gif"], Directory.GetFiles(rig.Host.Services.DataPath).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(false)] // the time-lapse goes beside the picture
    [InlineData(true)] // its encoding fails
    public void The_note_of_the_picture_waits_for_its_time_lapse_however_long_the_encoding_takes(bool fails)
    {
        using var rig = new ShareRig();
        using var log = Log.Capture();
        // Holds the encoder back until the test opens it, which makes the slow encoding certain
        // instead of a matter of timing.
        using var gate = new ManualResetEventSlim();
        var manager = ShareManager.Instance;
        manager.TimeLapseEncoder = (t, scale) =>
        {
            // The wait is bounded, so a test that fails before opening the gate does not block the
            // encoding thread for good.
            gate.Wait(TimeSpan.FromSeconds(30));
            return fails ? throw new InvalidOperationException("no GIF today") : TimeLapseGif.Encode(t.Frames, t.Width, t.Height, scale);
        };
        var item = rig.Thumbnail(Defs.Make(1), "1:1");
        rig.OpenShare(item);
        rig.Host.Step(20);

        rig.Screen.OnShareButtonClick();
        rig.Host.Step(600); // ten seconds of frames, far past the note's own time
        Assert.True(manager.IsTimeLapsePending);
        Assert.Equal("Saved to " + rig.ScreenshotPath, rig.Screen.m_ToastText!.Text);
        Assert.Equal(1, rig.Screen.m_Toast!.Alpha);

        gate.Set();
        // Waits on the pending flag and not on the number of shares, because a failed encoding
        // adds no share.
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !manager.IsTimeLapsePending), "the time-lapse did not settle");
        Assert.Equal(fails ? ["image/png"] : ["image/png", "image/gif"], rig.Sheet.Shares.Select(s => s.Mime));
        Assert.Equal("Saved to " + rig.ScreenshotPath + (fails ? "" : ShareState.TimeLapseNote), rig.Screen.m_ToastText.Text);
        Assert.Equal(fails ? ["Cannot make the time-lapse: no GIF today"] : [], log.Errors);
        Assert.True(AppHost.Visible(rig.Screen.m_Toast.Node));
        // The note's time to fade runs from the moment the encoding settled, also when it failed.
        rig.Host.Step(200); // three seconds and more
        Assert.False(AppHost.Visible(rig.Screen.m_Toast.Node));
    }

    [Theory]
    [InlineData(true)] // the Close button
    [InlineData(false)] // the back key, which only pops the screen
    public void Leaving_during_a_replay_stops_it_and_shows_the_saved_painting(bool byClose)
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), "1:3;1:1;2:2;3:3");
        // Taken before the share screen opens, since the replay then paints over this same
        // texture.
        var saved = ShareRig.Pixels(item.CurrentTexture!);
        rig.OpenShare(item);
        // One frame on, two of the four steps are drawn, so the screen is left with cells 2 and 3
        // still gray.
        rig.Host.Step();
        // Kept from before leaving, so that this very replay can be asked whether it was stopped.
        var replay = rig.Screen.m_PlayRecordEnumerator!;

        if (byClose) rig.Screen.OnCloseButtonClick();
        else rig.Machine.PopState();
        rig.Host.Step(10);

        Assert.True(replay.IsStopped);
        Assert.Equal(saved, ShareRig.Pixels(item.CurrentTexture!));
        Assert.Equal(EGameState.PaintingState, rig.Machine.CurrentState);
        Assert.Null(rig.Screen.m_OriginalTexture);
    }

    [Fact]
    public void Entered_without_a_painting_it_logs_and_goes_back_at_once()
    {
        using var rig = new ShareRig();
        using var log = Log.Capture();

        rig.OpenShare(null);

        // No frame is stepped after the push, so the return has to happen within it.
        Assert.Equal(EGameState.PaintingState, rig.Machine.CurrentState);
        Assert.Equal(["CurrentPaintingItem null"], log.Errors);
        // The share screen is entered and reported before it steps back, hence three events and
        // not one.
        Assert.Equal(["PaintingState", "ShareState", "PaintingState"],
            rig.Analytics.Events.Where(e => e.Name == "GameState").Select(e => e.Parameter));
    }

    [Fact]
    public void The_captions_grow_with_the_screen_while_it_zooms_in()
    {
        using var rig = new ShareRig();
        // The record is empty, so the Replay button shows at once and its caption can be measured
        // during the zoom.
        rig.OpenShare(rig.Thumbnail(Defs.Make(1)));
        // Single throws unless the caption is drawn exactly once.
        float ReplayCaption() => rig.Host.Draw(out _).Texts.Single(t => t.Text == "REPLAY").Size;

        rig.Host.Step(6);
        var early = rig.Screen.Node.LocalScale.Y;
        // Makes sure the zoom is still under way; at full scale the next check would prove
        // nothing. At a scale of 0.5 the caption of 30 must measure 15.
        Assert.InRange(early, 0.1f, 0.9f);
        Assert.Equal(30 * early, ReplayCaption(), 3);
        rig.Host.Step(20);
        Assert.Equal(30, ReplayCaption(), 3);
    }

    [Theory]
    [InlineData(2)] // the time-lapse came while the picture's note showed
    [InlineData(400)] // it came after the note had gone
    public void The_time_lapse_joins_the_note_of_the_picture_it_follows_however_late_it_comes(int frames)
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1, matrix: [1, 2, 1, 2], width: 2, height: 2), "0:1");
        rig.OpenShare(item);
        rig.Host.Step(20);

        rig.Screen.ShowToast("/p/Tessera-1.png");
        rig.Host.Step(frames);
        // The two paths differ only in their extension. After 400 frames the first note has faded,
        // yet the new one must still name the picture and add the time-lapse.
        rig.Screen.ShowToast("/p/Tessera-1.gif");
        rig.Host.Step(20);
        Assert.Equal("Saved to /p/Tessera-1.png (and the time-lapse .gif)", rig.Screen.m_ToastText!.Text);
        Assert.True(AppHost.Visible(rig.Screen.m_Toast!.Node));
        // A time-lapse with no picture before it in this visit tells of itself alone.
        rig.Screen.ShowToast("/p/Tessera-2.gif");
        Assert.Equal("Saved to /p/Tessera-2.gif", rig.Screen.m_ToastText.Text);
    }

    [Theory]
    [InlineData("/Pictures/Tessera/Tessera-1.png", "~/Pictures/Tessera/Tessera-1.png")]
    [InlineData("-other/a.png", null)] // a folder beside the home folder is not inside it
    public void The_note_writes_the_home_folder_as_a_tilde(string tail, string? expected)
    {
        var path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + tail;
        Assert.Equal(expected ?? path, ShareState.ShortPath(path));
    }

    private static Texture2D Decode(string path)
    {
        // The size given here does not matter, as LoadImage takes on that of the file: the callers
        // read back 16, 256 and 768.
        var png = new Texture2D(2, 2);
        Assert.True(png.LoadImage(File.ReadAllBytes(path)));
        return png;
    }
}
