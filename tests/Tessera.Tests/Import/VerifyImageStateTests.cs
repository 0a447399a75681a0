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
