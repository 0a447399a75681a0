using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Imaging;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

// The whole game on the camera screen: every refused picture shows its message, the screen stays usable, and the
// next good picture goes through.
public class RefusedPictureScenarioTests
{
    public static TheoryData<string, string> RefusedDrops => new()
    {
        { "empty.png", "That file is empty: there is no picture in it." },
        { "notes.png", "That file is not a PNG or JPEG picture." },
        { "damaged.png", "That picture is damaged and cannot be opened." },
        { "huge.png", "That picture is too big (7000 × 7000): pictures up to 40 megapixels can be used." },
        { "hangs.png", "That picture took too long to open." },
        { "drawing.gif", Tessera.App.Shell.FileDrop.NotAPicture },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public void A_refused_drop_shows_why_and_the_camera_takes_the_next_picture(string name, string message)
    {
        using var decoder = new HangingDecoder();
        var loader = new ImageLoader(decoder, ImageLimits.MaxFileBytes, ImageLimits.MaxPixels, HangingDecoder.TimeLimit);
        using var rig = new PhotoRig(loader: loader);
        var bad = rig.Files.File(name);
        File.WriteAllBytes(bad, name switch
        {
            "empty.png" => [],
            "notes.png" => "shopping: milk, eggs"u8.ToArray(),
            "damaged.png" => Damage(PictureFixtures.SmallPng()),
            "huge.png" => PictureFixtures.HugePng(7000, 7000),
            "hangs.png" => HangingDecoder.HangingFile,
            _ => "GIF89a"u8.ToArray(),
        });

        rig.Host.Drop(bad);
        Assert.True(rig.StepUntil(() => rig.Notice.Length > 0), "no message was shown");

        Assert.Equal(message, rig.Notice);
        rig.Host.Step(20); // faded in
        Assert.Contains(message, AppHost.VisibleTexts(rig.Host));
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
        Assert.True(rig.Feed.IsPlaying);
        Assert.True(rig.StepUntil(() => rig.Picker.Busy == 0));

        rig.Host.Drop(rig.Png("good.png", 120, 80));
        Assert.True(rig.StepUntil(() => rig.Machine.CurrentState == EGameState.VerifyImageStage), "the good picture after it did not go through");
        Assert.Equal((96, 96), (rig.Verify.m_OriginalTexture!.Width, rig.Verify.m_OriginalTexture.Height));
    }

    [Fact]
    public void The_album_button_after_a_refused_pick_opens_the_picker_again()
    {
        using var rig = new PhotoRig();
        rig.Picker.NextPick = rig.Files.File("missing.png");
        rig.Click(rig.Camera.m_PhotoAlbumButton);
        Assert.True(rig.StepUntil(() => rig.Notice.Length > 0));
        Assert.Equal("That picture file could not be found.", rig.Notice);

        rig.Picker.NextPick = rig.Png("fine.png", 64, 64);
        rig.Click(rig.Camera.m_PhotoAlbumButton);

        Assert.True(rig.StepUntil(() => rig.Machine.CurrentState == EGameState.VerifyImageStage));
        Assert.Equal(2, rig.Picker.Shows.Count);
    }

    [Fact]
    public void A_camera_folder_with_huge_and_broken_files_shows_the_good_pictures_and_tells_about_the_rest()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("a-huge.png"), PictureFixtures.HugePng(7000, 7000));
        File.WriteAllBytes(folder.File("b-empty.jpg"), []);
        File.WriteAllBytes(folder.File("c-good.png"), PictureFixtures.SmallPng(60, 60));
        using var log = Tessera.Platform.Logging.Log.Capture();
        using var rig = new PhotoRig(cameraDir: folder.Path);

        var seen = new List<string>();
        bool Told(string name)
        {
            if (rig.Notice.Length > 0 && !seen.Contains(rig.Notice)) seen.Add(rig.Notice);
            return seen.Any(n => n.Contains(name));
        }
        Assert.True(rig.StepUntil(() => Told("a-huge.png") && Told("b-empty.jpg")),
            $"not every refused file was told: notices [{string.Join(" | ", seen)}], errors [{string.Join(" | ", log.Errors)}]");
        Assert.Contains(seen, n => n.Contains("a-huge.png: That picture is too big") && n.Contains("b-empty.jpg: That file is empty"));
        // The good picture is a plain light gray; the test picture shown meanwhile is a rainbow.
        Assert.True(rig.StepUntil(() => rig.Camera.m_ScaleTexture is { } t && t.GetPixel(0, 0) is var c && Math.Abs(c.r - c.b) < 0.01f && c.r > 0.6f),
            $"the good picture never showed (folder still loading: {(rig.Host.Services.Camera as Tessera.Platform.Services.VirtualCameraFeed)?.IsLoading}, errors [{string.Join(" | ", log.Errors)}])");
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
    }

    private static byte[] Damage(byte[] png)
    {
        png[20] ^= 0x10;
        return png;
    }
}
