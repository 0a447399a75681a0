using System.Numerics;
using Tessera.App.Coloring;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;

namespace Tessera.Tests.Coloring;

/// <summary>
/// The digits of a zoomed painting are drawn once and shown again while nothing changes; whatever changes what they
/// show (the view, the cells beneath, the digits themselves, their fade) shows in the very next frame.
/// </summary>
public class KeptDigitsTests
{
    private static readonly (string Name, Action<PaintingRig> Change)[] Changes =
    [
        ("zoom", rig => rig.Screen._imageParent!.LocalScale *= new Vector3(1.1f, 1.1f, 1)),
        ("pan", rig => rig.Screen._imageParent!.LocalPosition += new Vector3(7, 0, 0)),
        ("a cell painted dark beneath a digit", rig => rig.Paint(1, 0)),
        ("another color shaded", rig => rig.Select(2)),
        ("the preview faded", rig => rig.Screen._previewImage!.Color = Color.White.WithAlpha(0.3f)),
        ("the layers faded", rig => rig.Screen.SetLayerAlpha(0.5f)),
        ("a digit written and shown", rig =>
        {
            rig.Screen.DrawNumber(3, 60 * 4 + 3, 60);
            rig.Screen._bgTexture!.Apply();
        }),
    ];

    public static TheoryData<string> ChangeNames() => new(Changes.Select(c => c.Name));

    private static (PaintingRig Rig, RecordingBackend Backend) Open()
    {
        var rig = new PaintingRig();
        // Two rows of numbers; the darkest palette color is 1, so painting it under a digit turns the digit light.
        var numbers = Enumerable.Range(0, 16).Select(i => 1 + i % 3).ToArray();
        rig.Open(numbers, 8, 2, paletteSize: 4);
        rig.Screen._imageParent!.LocalScale = new Vector3(3, 3, 1);
        return (rig, new RecordingBackend { KeepsPictures = true });
    }

    private static bool ShowsKept(PaintingRig rig, RecordingBackend backend, out List<RecordingBackend.TextureDraw> glyphs)
    {
        backend.Clear();
        SceneRenderer.Render(rig.Host.Runtime, backend);
        glyphs = backend.Textures.Where(d => d.Texture.Name == "Glyph atlas").ToList();
        return backend.KeptShown.Contains(rig.Screen._bgImg!);
    }

    [Fact]
    public void Still_digits_are_drawn_once_then_shown_again_as_kept()
    {
        var (rig, backend) = Open();
        using var owned = rig;
        // The first frame of a view only draws; the second, seeing it unchanged, keeps what it draws; then it is shown.
        Assert.False(ShowsKept(rig, backend, out var first));
        Assert.False(ShowsKept(rig, backend, out var second));
        Assert.True(ShowsKept(rig, backend, out var third));
        Assert.NotEmpty(first);
        Assert.Equal(first.Count, second.Count);
        Assert.Empty(third);
        var blocks = rig.Screen._bgImg!.LastBlocksDrawn;
        Assert.True(ShowsKept(rig, backend, out _));
        Assert.True(blocks > 0);
        Assert.Equal(blocks, rig.Screen._bgImg.LastBlocksDrawn);
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_to_what_the_digits_show_is_drawn_in_the_next_frame(string change)
    {
        var (rig, backend) = Open();
        using var owned = rig;
        for (var i = 0; i < 3; i++) ShowsKept(rig, backend, out _);
        Assert.True(ShowsKept(rig, backend, out _));

        Changes.Single(c => c.Name == change).Change(rig);

        // The frame after the change draws the glyphs afresh, exactly as a backend that keeps nothing gets them.
        Assert.False(ShowsKept(rig, backend, out var glyphs));
        var direct = rig.Host.Draw(out _).Textures.Where(d => d.Texture.Name == "Glyph atlas").ToList();
        Assert.NotEmpty(glyphs);
        Assert.Equal(direct, glyphs);
        // And the kept picture comes back once the new state holds still.
        Assert.False(ShowsKept(rig, backend, out _));
        Assert.True(ShowsKept(rig, backend, out _));
    }

    [Fact]
    public void A_backend_that_keeps_nothing_gets_every_glyph_every_frame()
    {
        var (rig, unused) = Open();
        using var owned = rig;
        var counts = Enumerable.Range(0, 3).Select(_ => rig.Host.Draw(out var context).Textures.Count(d => d.Texture.Name == "Glyph atlas")).ToList();
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        Assert.True(counts[0] > 0);
    }
}
