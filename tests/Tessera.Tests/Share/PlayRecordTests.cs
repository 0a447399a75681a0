using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.Platform.Logging;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;
using Tessera.Tests.Content;

namespace Tessera.Tests.Share;

public class PlayRecordTests
{
    // The 2 × 2 painting of Defs: numbers 0 (transparent), 1 (red), 2 (blue at 0.5), 3 (green).
    // Grays: FFFFFFFF (transparent shown white), 363636FF, 121212FF, B6B6B6FF.
    private sealed class Replay(ShareRig rig, PaintingItem item)
    {
        public readonly Image Image = new Node("Replay", rig.Canvas).AddComponent<Image>();
        public int Callbacks;
        public Routine Routine = null!;

        public Replay Start()
        {
            Routine = rig.Host.Runtime.StartRoutine(item.PlayRecord(Image, () => Callbacks++));
            return this;
        }
    }

    [Theory]
    // One step of three cells: gray, then colored, within the first frame; the callback one frame later.
    [InlineData("1:1,2:2,3:3", null, new[] { "FFFFFFFF FF0000FF 0000FF80 00FF00FF" })]
    // Wrong, then right: the wrong color in full in the frame of its step.
    [InlineData("1:3;1:1", null, new[] { "FFFFFFFF 00FF00FF 121212FF B6B6B6FF", "FFFFFFFF FF0000FF 121212FF B6B6B6FF" })]
    // Erased: drawn as background, as the thumbnail shows it (white for the transparent number 0).
    [InlineData("1:1;2:2;1:0", null, new[] { "FFFFFFFF FF0000FF 121212FF B6B6B6FF", "FFFFFFFF FF0000FF 0000FF80 B6B6B6FF", "FFFFFFFF FFFFFFFF 0000FF80 B6B6B6FF" })]
    // A cell painted before any record keeps what the thumbnail showed; a recorded cell is gray until its step.
    [InlineData("1:1;2:2", new[] { 0, 1, 2, 3 }, new[] { "FFFFFFFF FF0000FF 121212FF 00FF00FF", "FFFFFFFF FF0000FF 0000FF80 00FF00FF" })]
    public void Step_k_is_drawn_in_frame_k_and_the_callback_follows_one_frame_after_the_last(string record, int[]? applied, string[] frames)
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), record, applied);
        var texture = item.CurrentTexture!;
        var version = texture.Version;

        var replay = new Replay(rig, item).Start();

        Assert.Same(texture, replay.Image.Texture);
        for (var k = 0; k < frames.Length; k++)
        {
            if (k > 0) rig.Host.Step();
            Assert.Equal(frames[k], ShareRig.Pixels(texture));
            Assert.Equal(0, replay.Callbacks);
            Assert.Equal(version + k + 2, texture.Version); // the gray and step 0 in the first frame, then one upload per step
        }
        rig.Host.Step();
        Assert.Equal(1, replay.Callbacks);
        Assert.True(replay.Routine.IsDone);
        Assert.Equal(version + frames.Length + 1, texture.Version);
    }

    [Fact]
    public void An_empty_record_calls_back_before_the_start_returns_and_draws_nothing()
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), applied: [0, 3, 0, 0]);
        var texture = item.CurrentTexture!;
        var (version, pixels) = (texture.Version, ShareRig.Pixels(texture));

        var replay = new Replay(rig, item).Start();

        Assert.Equal(1, replay.Callbacks);
        Assert.True(replay.Routine.IsDone);
        Assert.Null(replay.Image.Texture);
        Assert.Equal((version, pixels), (texture.Version, ShareRig.Pixels(texture)));
    }

    [Fact]
    public void A_record_of_120_steps_takes_121_frames_whatever_the_steps_hold()
    {
        using var rig = new ShareRig();
        var d = Defs.Make(1, matrix: Enumerable.Repeat(1, 120).ToArray(), width: 12, height: 10);
        // Step 60 is a large one: every cell at once, in green; it still takes a single frame.
        var steps = Enumerable.Range(0, 120).Select(i => i == 60 ? string.Join(",", Enumerable.Range(0, 120).Select(c => $"{c}:3")) : $"{i}:1");
        var item = rig.Thumbnail(d, string.Join(";", steps));
        var texture = item.CurrentTexture!;
        string Cell(int c) => ShareRig.Pixels(texture).Split(' ')[c];

        var replay = new Replay(rig, item).Start();
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame > 0) rig.Host.Step();
            Assert.Equal(frame == 60 ? "00FF00FF" : "FF0000FF", Cell(frame));
            if (frame is > 0 and < 60) Assert.Equal("363636FF", Cell(frame + 1));
            Assert.Equal(0, replay.Callbacks);
        }
        Assert.Equal("FF0000FF", Cell(119));
        rig.Host.Step();
        Assert.Equal(1, replay.Callbacks);
    }

    [Fact]
    public void A_stopped_replay_never_calls_back_and_leaves_the_image_half_painted_until_ApplyColor()
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), "1:1;2:2;3:3");
        var saved = ShareRig.Pixels(item.CurrentTexture!);
        var replay = new Replay(rig, item).Start();
        rig.Host.Step();

        replay.Routine.Stop();
        rig.Host.Step(5);

        Assert.Equal(0, replay.Callbacks);
        Assert.Equal("FFFFFFFF FF0000FF 0000FF80 B6B6B6FF", ShareRig.Pixels(item.CurrentTexture!));
        item.ApplyColor();
        Assert.Equal(saved, ShareRig.Pixels(item.CurrentTexture!));
    }

    [Fact]
    public void Damaged_record_pairs_are_left_out_with_an_error_line()
    {
        using var rig = new ShareRig();
        var item = rig.Thumbnail(Defs.Make(1), applied: [0, 0, 0, 0]);
        item.PaintingItemDataSave.RecordList = ShareRig.ParseRecord("9:1,1:1;2:7;-1:2,3:3");
        using var log = Log.Capture();

        var replay = new Replay(rig, item).Start();
        rig.Host.Step(3);

        Assert.Equal(1, replay.Callbacks);
        Assert.Equal("FFFFFFFF FF0000FF 121212FF 00FF00FF", ShareRig.Pixels(item.CurrentTexture!));
        Assert.Equal(["Painting 1: 3 recorded cells outside the painting or its palette are not replayed"], log.Errors);
    }
}
