using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Services;

namespace Tessera.Tests.Import;

public class VerifyImageStateTests
{
    private static void TakePicture(PhotoRig rig, int width)
    {
        rig.Feed.SetCoordinatePicture(width, width);
        rig.Host.Step();
        rig.Click(rig.Camera.m_TakePictureButton);
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
    }

    [Theory]
    [InlineData(32f, 32)]
    [InlineData(64f, 64)]
    [InlineData(96f, 96)]
    [InlineData(57.9f, 57)]
    public void The_slider_value_truncated_is_the_side_of_the_preview_and_of_the_picture_to_convert(float value, int side)
    {
        using var rig = new PhotoRig();
        TakePicture(rig, 96);
        rig.Verify.m_Slider!.Value = value;
        Assert.Equal((side, side), (rig.Verify.m_ScaleTexture!.Width, rig.Verify.m_ScaleTexture.Height));
        Assert.Same(rig.Verify.m_PreviewTexture, rig.Verify.m_Image!.Texture);
        Assert.Equal(side, rig.Verify.m_PreviewTexture!.Width);
        Assert.Equal(value, DataManager.Instance.CurrentSliderValue);
    }

    [Theory]
    [InlineData(32f, 0f)]
    [InlineData(64f, 0.5f)]
    [InlineData(96f, 1f)]
    public void The_slider_is_tinted_from_the_easy_to_the_hard_color(float value, float t)
    {
        using var rig = new PhotoRig();
        TakePicture(rig, 64);
        rig.Verify.m_Slider!.Value = value;
        var tint = rig.Verify.m_Slider.Node.GetComponent<SliderColor>()!;
        Color a = DataManager.EasyColor, b = DataManager.HardColor;
        var expected = new[] { a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f };
        foreach (var image in new[] { tint.m_FillAreaImage!, tint.m_HandleImage! })
        {
            var c = image.Color;
            Assert.Equal(expected, new[] { c.r, c.g, c.b, c.a }, (x, y) => MathF.Abs(x - y) < 1e-6f);
        }
    }

    [Fact]
    public void After_Retake_only_the_second_picture_becomes_a_painting_and_the_first_is_released()
    {
        using var rig = new PhotoRig();
        TakePicture(rig, 40);
        var first = rig.Verify.m_OriginalTexture!;
        var firstPreview = rig.Verify.m_PreviewTexture!;
        rig.Click(rig.Verify.m_RetakeButton);
        Assert.Equal(EGameState.CameraState, rig.Machine.CurrentState);
        Assert.True(first.IsReleased && firstPreview.IsReleased);
        Assert.True(rig.Feed.IsPlaying);

        rig.Verify.m_Slider!.Value = 48; // stays for the next entry
        TakePicture(rig, 80);
        var second = rig.Verify.m_OriginalTexture!;
        var converted = rig.Verify.m_ScaleTexture!;
        rig.Click(rig.Verify.m_UseButton);
        rig.Host.StepUntil(() => rig.Machine.CurrentState == EGameState.PaintingState, 60);

        var stored = Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.Equal(48, stored.Width);
        Assert.True(converted.IsReleased && second.IsReleased);
        Assert.Equal([EGameState.PaintingState, EGameState.ImportState, EGameState.MenuState], rig.Machine.Stack);
    }

    [Fact]
    public void Use_that_cannot_store_the_painting_stays_on_the_verify_screen()
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "CustomPaintingItem"), "not a folder");
        using var rig = new PhotoRig(data.Path);
        TakePicture(rig, 64);
        rig.Click(rig.Verify.m_UseButton);
        rig.Host.Step(5);
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        Assert.Empty(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.NotNull(rig.Verify.m_ScaleTexture); // Use can be tried again
    }
}

public class VerifyColorCountTests
{
    private static void TakePicture(PhotoRig rig, int width)
    {
        rig.Feed.SetCoordinatePicture(width, width);
        rig.Host.Step();
        rig.Click(rig.Camera.m_TakePictureButton);
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
    }

    private static Color[] Pixels(Tessera.Platform.Imaging.Texture2D t) => t.GetPixels();

    [Theory]
    [InlineData(null, 16)]
    [InlineData(PhotoPainting.Auto, PhotoPainting.Auto)]
    [InlineData(8, 8)]
    [InlineData(32, 32)]
    public void The_preview_is_the_painting_Use_stores_in_the_chosen_colors(int? pick, int expected)
    {
        using var rig = new PhotoRig();
        TakePicture(rig, 64);
        var picker = rig.Verify.m_ColorCountPicker!;
        Assert.Equal(PhotoPainting.ColorCounts, picker.m_Counts);
        if (pick is { } k)
        {
            var button = picker.m_Buttons[Array.IndexOf(picker.m_Counts, k)];
            if (k != PhotoPainting.DefaultColorCount) rig.Host.Tap(button.Node);
            rig.Host.Step();
        }
        Assert.Equal(expected, picker.Value);
        Assert.Equal(expected, DataManager.Instance.CurrentColorCount);
        Assert.Equal((64, expected), rig.Verify.PreviewShows);
        var preview = Pixels(rig.Verify.m_PreviewTexture!);
        Assert.Same(rig.Verify.m_PreviewTexture, rig.Verify.m_Image!.Texture);
        var expectedPainting = PhotoPainting.Convert(rig.Verify.m_ScaleTexture!, 0, 0, 0, expected);

        rig.Click(rig.Verify.m_UseButton);
        rig.Host.StepUntil(() => rig.Machine.CurrentState == EGameState.PaintingState, 60);

        var stored = Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.Equal(expectedPainting.Matrix, stored.Matrix);
        Assert.Equal(expectedPainting.Colors!.Select(c => c.Color), stored.Colors!.Select(c => c.Color));
        if (expected != PhotoPainting.Auto) Assert.InRange(stored.Colors!.Length - 1, 2, expected);
        Assert.Equal(Pixels(PhotoPainting.Render(stored, Color.White)), preview);
    }

    [Fact]
    public void Moving_either_control_rebuilds_the_preview_and_the_choice_outlives_Retake()
    {
        using var rig = new PhotoRig();
        TakePicture(rig, 96);
        var first = rig.Verify.m_PreviewTexture!;
        rig.Verify.m_Slider!.Value = 64.6f; // same grid side: nothing to redo
        Assert.Same(first, rig.Verify.m_PreviewTexture);

        rig.Verify.m_Slider.Value = 80;
        Assert.Equal((80, 16), rig.Verify.PreviewShows);
        Assert.True(first.IsReleased);
        Assert.Equal(80, rig.Verify.m_PreviewTexture!.Width);

        var eight = rig.Verify.m_PreviewTexture!;
        rig.Verify.m_ColorCountPicker!.Pick(8);
        Assert.Equal((80, 8), rig.Verify.PreviewShows);
        Assert.True(eight.IsReleased);
        Assert.InRange(Pixels(rig.Verify.m_PreviewTexture!).Distinct().Count(), 2, 8);

        rig.Click(rig.Verify.m_RetakeButton);
        TakePicture(rig, 96);
        Assert.Equal(8, rig.Verify.m_ColorCountPicker.Value);
        Assert.Equal((80, 8), rig.Verify.PreviewShows);
        // The chosen button is filled, the others plain.
        var picker = rig.Verify.m_ColorCountPicker;
        for (var i = 0; i < picker.m_Buttons.Length; i++)
            Assert.Equal(picker.m_Counts[i] == 8 ? picker.m_OnColor : picker.m_OffColor, picker.m_Buttons[i].TargetGraphic!.Color);
    }
}
