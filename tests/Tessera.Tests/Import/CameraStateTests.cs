/*
 * Runs the camera screen inside a PhotoRig, where a fake feed and picker stand in for the devices
 * and the host is stepped frame by frame. The feed's pictures carry their own coordinates in their
 * colors, so FakeCameraFeed.Source can tell which frame pixel a preview pixel was taken from.
 * Further tests follow a picture from the album or a drop to the verify screen, and cover picks
 * that fail or end late. Results of a click or a pick may need further steps before they can be
 * checked.
 */
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

public class CameraStateTests
{
    // Where preview pixel (x, y) of a side-s square comes from, for each way the frame is turned and mirrored.
    [Theory]
    [InlineData(0, false, "x,y")]
    [InlineData(90, false, "s-1-y,x")]
    [InlineData(180, false, "s-1-x,s-1-y")]
    [InlineData(270, false, "y,s-1-x")]
    [InlineData(-90, false, "y,s-1-x")]
    [InlineData(0, true, "s-1-x,y")]
    [InlineData(90, true, "s-1-y,s-1-x")]
    public void The_preview_is_turned_upright_and_mirrored_for_the_front_camera(int angle, bool front, string source)
    {
        using var rig = new PhotoRig();
        const int s = 32;
        // With the slider equal to the side of the frame nothing is scaled, so each preview pixel
        // matches exactly one frame pixel.
        rig.Camera.m_Slider!.Value = s;
        // The screen starts on device 0, so replacing that entry is enough to choose between a
        // back and a front camera.
        rig.Feed.DeviceList[0] = new CameraDevice("Back", front);
        rig.Feed.VideoRotationAngle = angle;
        rig.Feed.SetCoordinatePicture(s, s);
        rig.Host.Step();

        var preview = rig.Camera.m_ScaleTexture!;
        Assert.Same(preview, rig.Camera.m_Image!.Texture);
        // Negative angles are stored as their positive equal: -90 becomes 270, which is why those
        // two rows share one mapping.
        Assert.Equal(angle < 0 ? angle + 360 : angle, rig.Camera.m_Angle);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            // Mirroring acts on the preview's x after the turn: 90 degrees gives (s-1-y, x), and
            // replacing x by s-1-x gives the last arm. For 90 degrees unmirrored, preview pixel
            // (0, 0) comes from frame pixel (31, 0). A new mapping needs its own arm, since
            // unknown text falls into the last one.
            var expected = source switch
            {
                "x,y" => (x, y),
                "s-1-y,x" => (s - 1 - y, x),
                "s-1-x,s-1-y" => (s - 1 - x, s - 1 - y),
                "y,s-1-x" => (y, s - 1 - x),
                "s-1-x,y" => (s - 1 - x, y),
                _ => (s - 1 - y, s - 1 - x),
            };
            Assert.Equal(expected, FakeCameraFeed.Source(preview.GetPixel(x, y)));
        }
    }

    [Fact]
    public void A_landscape_frame_is_cut_to_its_middle_square_and_reduced_to_the_slider_grid()
    {
        using var rig = new PhotoRig();
        rig.Camera.m_Slider!.Value = 64;
        rig.Feed.SetCoordinatePicture(640, 480);
        rig.Host.Step();

        var preview = rig.Camera.m_ScaleTexture!;
        Assert.Equal((64, 64), (preview.Width, preview.Height));
        // The middle square starts at column (640 - 480) / 2 = 80, and 480 / 64 gives 7.5 frame
        // pixels per preview pixel. Halves round to even: x = 1 gives 7.5, so 8 and column 88,
        // while x = 3 gives 22.5, so 22 and column 102.
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            Assert.Equal((80 + (int)MathF.Round(7.5f * x), (int)MathF.Round(7.5f * y)), FakeCameraFeed.Source(preview.GetPixel(x, y)));
        Assert.Equal(64f, DataManager.Instance.CurrentSliderValue);
    }

    [Fact]
    public void Switch_takes_three_cameras_in_turn_and_wraps_to_the_first()
    {
        using var rig = new PhotoRig();
        rig.Feed.DeviceList.Add(new CameraDevice("Third", false));
        // The list starts with the state before any click, so three clicks give four entries and
        // the last shows the wrap.
        var seen = new List<(int, string)> { (rig.Camera.m_DeviceIndex, rig.Feed.DeviceName) };
        for (var i = 0; i < 3; i++)
        {
            rig.Click(rig.Camera.m_SwitchButton);
            seen.Add((rig.Camera.m_DeviceIndex, rig.Feed.DeviceName));
            Assert.True(rig.Feed.IsPlaying);
        }
        Assert.Equal([(0, "Back"), (1, "Front"), (2, "Third"), (0, "Back")], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_album_or_dropped_picture_reaches_the_verify_screen_as_96_by_96_whatever_the_slider(bool dropped)
    {
        using var rig = new PhotoRig();
        // 40 differs from 96, so the two sizes cannot be mixed up unnoticed: the original stays 96
        // by 96 and only the scaled texture follows the slider.
        rig.Camera.m_Slider!.Value = 40;
        var file = rig.Png("photo.png", 300, 200);
        if (dropped)
        {
            rig.Host.Drop(file);
        }
        else
        {
            rig.Picker.NextPick = file;
            rig.Camera.m_PhotoAlbumButton!.Click();
        }
        Assert.True(rig.StepUntil(() => rig.Machine.CurrentState == EGameState.VerifyImageStage), "the picture never reached the verify screen");
        var picture = rig.Verify.m_OriginalTexture!;
        Assert.Equal((96, 96), (picture.Width, picture.Height));
        Assert.Equal(40, rig.Verify.m_ScaleTexture!.Width);
        // The camera screen must have let go of its preview by the time the verify screen shows.
        Assert.Null(rig.Camera.m_ScaleTexture);
        Assert.True(File.Exists(Path.Combine(rig.Host.Services.DataPath, "Image.png")));
        var events = ((RecordingAnalytics)rig.Host.Services.Analytics).Events;
        Assert.Contains(("UserAction", "ImportFromLibrary", 1), events);
        if (!dropped) Assert.Equal([("Select Image", "Image", 256)], rig.Picker.Shows);
    }

    /// <summary>
    /// No picture was set, so the feed reports no new frame. The button still plays its sound, but
    /// no image is stored and the screen stays.
    /// </summary>
    [Fact]
    public void Take_picture_before_the_first_frame_only_clicks()
    {
        using var rig = new PhotoRig();
        var audio = (RecordingAudio)rig.Host.Services.Audio;
        var clicks = audio.Played.Count;
        rig.Click(rig.Camera.m_TakePictureButton);
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
        Assert.Equal(clicks + 1, audio.Played.Count);
        Assert.Null(DataManager.Instance.CurrentImportImage);
    }

    [Fact]
    public void A_failed_pick_is_logged_and_the_feed_runs_again()
    {
        using var rig = new PhotoRig();
        rig.Feed.SetCoordinatePicture(48, 48);
        rig.Host.Step();
        // Keeps its own reference, because the check below is about this very texture, whatever
        // the field holds after the click.
        var held = rig.Camera.m_ScaleTexture!;
        using var log = Log.Capture();
        rig.Picker.FailureMessage = "Picker closed";
        rig.Camera.m_PhotoAlbumButton!.Click();
        Assert.False(rig.Feed.IsPlaying);
        Assert.True(held.IsReleased);
        // The failure is handled at the next frame, not inside the click, so the feed stays
        // stopped until this step.
        rig.Host.Step();
        Assert.Contains("Picker closed", log.Errors);
        Assert.True(rig.Feed.IsPlaying);
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
    }

    [Fact]
    public void A_pick_that_ends_after_the_camera_screen_closed_is_dropped_and_not_delivered_on_the_way_back()
    {
        using var rig = new PhotoRig();
        var file = rig.Png("late.png", 120, 80);
        rig.Click(rig.Camera.m_CloseButton);
        Assert.Equal(EGameState.ImportState, rig.Machine.CurrentState);
        using var log = Log.Capture();

        // The dialog ends while the import screen shows: it arrives at the next frame, whoever is showing.
        rig.Picker.Complete(file);
        rig.Host.Step();
        Assert.Contains(log.Infos, line => line.Contains("late.png") && line.Contains("no screen waiting"));

        rig.Machine.PushState(EGameState.CameraState);
        AppHost.Settle(rig.Host);
        // Extra frames give a leftover pick time to arrive; checking at once could miss a late
        // delivery.
        rig.Host.Step(5);
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
        Assert.Null(DataManager.Instance.CurrentImportImage);
    }
}
