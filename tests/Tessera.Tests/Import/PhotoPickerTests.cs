/*
 * Tests the way from a picked file to a PNG in the data folder, first through PickedImage.Copy
 * alone and then through DesktopPhotoPicker. The picker works in the background, so a test starts
 * it with Show or Import, waits with WaitIdle, and only then calls RunPosted to have the outcome
 * delivered. Outcomes collect in a list, so their order is checked as well as their text.
 */
using Tessera.Desktop;
using Tessera.Platform.Imaging;
using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Import;

public class PhotoPickerTests
{
    private static string Png(TempFolder folder, string name, int width, int height)
    {
        var t = new Texture2D(width, height);
        t.RawData.Fill(120);
        var path = folder.File(name);
        File.WriteAllBytes(path, t.EncodeToPng());
        t.Release();
        return path;
    }

    /// <summary>
    /// The longer side comes down to 256 and the other follows: 100 × 300 gives 100 * 256 / 300 =
    /// 85.3, kept as 85. A 40 × 30 picture already fits and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, "Image", 256, 128)]
    [InlineData(100, 300, "Image", 85, 256)]
    [InlineData(40, 30, "Image", 40, 30)]
    public void A_pick_is_copied_as_a_png_whose_longer_side_fits(int width, int height, string name, int expectedWidth, int expectedHeight)
    {
        using var source = new TempFolder();
        using var data = new TempFolder();
        var path = PickedImage.Copy(Png(source, "p.png", width, height), data.Path, name, 256, out _);
        Assert.Equal(data.File("Image.png"), path);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path!), out var w, out var h, out _));
        Assert.Equal((expectedWidth, expectedHeight), (w, h));
    }

    [Theory]
    [InlineData("../Image")]
    [InlineData("")]
    public void An_output_name_that_would_leave_the_data_folder_is_refused(string name)
    {
        using var source = new TempFolder();
        using var data = new TempFolder();
        Assert.Null(PickedImage.Copy(Png(source, "p.png", 8, 8), data.Path, name, 256, out var error));
        Assert.Contains("output file name", error);
    }

    [Fact]
    public void Without_a_dialog_the_newest_picture_is_taken_and_without_one_the_user_is_told_to_drop_one()
    {
        using var pictures = new TempFolder();
        using var data = new TempFolder();
        var scheduler = new FrameScheduler();
        var picker = new DesktopPhotoPicker(scheduler, data.Path, pictures.Path, _ => null);
        var results = new List<string>();
        picker.PickCompleted += p => results.Add("ok " + p);
        picker.PickFailed += m => results.Add("failed " + m);

        // The pictures folder is still empty and the dialog delegate gives null, so this first
        // call has nothing to take and must fail.
        picker.Show("Select Image", "Image", 256);
        Assert.True(picker.WaitIdle(TimeSpan.FromSeconds(10)));
        scheduler.RunPosted();
        Png(pictures, "old.png", 8, 8);
        // Set back a day, as two files written in quick succession might carry the same time. The
        // sizes tell them apart too: old.png would give a copy 8 wide, new.png gives 256.
        File.SetLastWriteTimeUtc(pictures.File("old.png"), DateTime.UtcNow.AddDays(-1));
        Png(pictures, "new.png", 300, 300);
        picker.Show("Select Image", "Image", 256);
        Assert.True(picker.WaitIdle(TimeSpan.FromSeconds(10)));
        scheduler.RunPosted();

        Assert.Equal(["failed " + DesktopPhotoPicker.NoPickerMessage, "ok " + data.File("Image.png")], results);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(data.File("Image.png")), out var w, out _, out _));
        Assert.Equal(256, w);
    }

    [Fact]
    public void A_drop_while_a_slow_picture_is_read_is_told_busy_and_once_that_one_is_given_up_the_next_goes_through()
    {
        using var source = new TempFolder();
        using var data = new TempFolder();
        // Using declarations end in reverse order, so the stuck decode is let go before the
        // folders are disposed.
        using var decoder = new HangingDecoder();
        var scheduler = new FrameScheduler();
        var loader = new ImageLoader(decoder, ImageLimits.MaxFileBytes, ImageLimits.MaxPixels, HangingDecoder.TimeLimit);
        var picker = new DesktopPhotoPicker(scheduler, data.Path, source.Path, _ => null) { Loader = loader };
        var results = new List<string>();
        picker.PickCompleted += p => results.Add("ok " + Path.GetFileName(p));
        picker.PickFailed += m => results.Add("failed " + m);
        var slow = source.File("slow.png");
        File.WriteAllBytes(slow, HangingDecoder.HangingFile);
        var good = Png(source, "good.png", 50, 40);

        picker.Import(slow, "Image", 256);
        // Comes while the first decode still hangs, so it is turned away and its busy message
        // precedes the time-out in the results. The decoder's limit of 2 seconds ends the slow one
        // well inside the 10 that WaitIdle allows.
        picker.Import(good, "Image", 256);
        Assert.True(picker.WaitIdle(TimeSpan.FromSeconds(10)));
        scheduler.RunPosted();
        picker.Import(good, "Image", 256);
        Assert.True(picker.WaitIdle(TimeSpan.FromSeconds(10)));
        scheduler.RunPosted();

        Assert.Equal(["failed " + DesktopPhotoPicker.BusyMessage, "failed That picture took too long to open.", "ok Image.png"], results);
    }
}
