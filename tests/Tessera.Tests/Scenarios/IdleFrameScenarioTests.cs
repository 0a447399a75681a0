using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Input;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>
/// A screen left alone must not feed the garbage collector every frame: a few bytes a frame add up to a collection
/// every few minutes, and a collection is a frame the player feels.
/// </summary>
[Collection(SerialCollection.Name)]
public class IdleFrameScenarioTests
{
    [Theory]
    [InlineData("library")]
    [InlineData("painting")]
    [InlineData("painting, after keys and a wheel")]
    public void Frames_of_a_screen_left_alone_allocate_nothing_between_its_timed_steps(string screen)
    {
        using var host = AppHost.Boot();
        if (screen != "library")
        {
            AppHost.OpenPainting(host, 9);
            if (screen.Contains("keys"))
            {
                host.Key("2");
                host.Step();
                host.Wheel(360, 600, -1);
                host.Step();
            }
        }
        // Past every transition, pulse and fade of the screen.
        host.Step(600);
        var backend = new DiscardingBackend();
        var frame = new InputFrame();
        var allocating = 0;
        for (var i = 0; i < 330; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Step(frame);
            SceneRenderer.Render(host.Runtime, backend);
            // The first frames run the last first calls of methods.
            if (i >= 30 && GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }

        Assert.True(backend.Draws > 0, "nothing was drawn");
        // Only the frames where a timed animation steps may make objects: the library's title recolors itself every
        // 0.35 s (21 frames), and a timer's wait object comes every 0.6 s on the painting screen.
        Assert.InRange(allocating, 0, 300 / 15);
    }

    private sealed class DiscardingBackend : IRenderBackend
    {
        public long Draws;

        public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal) => new(text.Length * fontSize * 0.5f, fontSize);
        public void FillRect(RectF rect, Color color, float cornerRadius) => Draws++;
        public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius) => Draws++;
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) => Draws++;
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style) => Draws++;
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
