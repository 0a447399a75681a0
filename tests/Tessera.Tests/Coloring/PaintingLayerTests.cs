using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

using Tessera.Tests.Support;

namespace Tessera.Tests.Coloring;

public class PaintingLayerTests
{
    private static int GlyphWidth => DataManager.Instance.CustomGridCellWidth;

    /// <summary>Columns inside a cell block where the number layer holds a digit pixel that is not transparent.</summary>
    private static (int First, int Last) InkColumns(CellGlyphTexture texture, int cellX, int cellY, bool shown = false)
    {
        int first = -1, last = -1;
        for (var x = 0; x < 60; x++)
        for (var y = 0; y < 60; y++)
        {
            if (texture.GetPixel(cellX * 60 + x, cellY * 60 + y, shown).a <= 0) continue;
            if (first < 0) first = x;
            last = x;
        }
        return (first, last);
    }

    [Theory]
    [InlineData(3, 21, 1)]
    [InlineData(12, 11, 2)]
    public void Digits_start_at_the_cell_offsets_of_their_count(int number, int startX, int digits)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([number, number, number, number], 2, 2, paletteSize: 13);
        var texture = screen._bgTexture!;
        var data = DataManager.Instance;

        for (var j = 0; j < digits; j++)
        {
            var glyph = data.GetArrayOfNumber(number.ToString()[j] - '0')!;
            for (var gy = 0; gy < data.CustomGridCellHeigh; gy++)
            for (var gx = 0; gx < GlyphWidth; gx++)
            {
                // A later digit replaces the overlap of a wide glyph.
                if (j + 1 < digits && gx >= 15) continue;
                Assert.Equal(glyph[gy * GlyphWidth + gx], texture.GetPixel(60 + startX + 15 * j + gx, 60 + 15 + gy));
            }
        }
    }

    [Fact]
    public void Background_cells_get_no_outline_and_no_digits()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([0, 1, 1, 1], 2, 2);

        Assert.Equal((-1, -1), InkColumns(screen._bgTexture!, 0, 0));
        Assert.Equal(Color.Clear, screen._gridBGTexture!.GetPixel(0, 0));
        Assert.Equal(Color.Black, screen._gridBGTexture.GetPixel(60, 0));
        Assert.Equal(Color.Black, screen._gridBGTexture.GetPixel(119, 59));
        Assert.Equal(Color.Clear, screen._gridBGTexture.GetPixel(90, 30));
        Assert.NotEqual((-1, -1), InkColumns(screen._bgTexture!, 1, 0));
        // The background cell is painted opaque white.
        Assert.Equal(Color.White, screen._drawBgTexture!.GetPixel(0, 0));
    }

    [Theory]
    // The clock is looked at every 64 cells, and a spent budget waits for the next frame; so does each of the
    // finish's two steps.
    [InlineData(63, 0.0, 2)]
    [InlineData(64, 0.0, 3)]
    [InlineData(200, 0.0, 5)]
    [InlineData(9216, 1.0, 0)] // within its budget the whole of a 96 x 96 painting is built in one frame
    public void The_build_spreads_its_cells_over_frames_by_time(int cells, double budget, int extraFrames)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1], 1, 1);
        var matrix = Enumerable.Range(0, cells).Select(i => i % 3 == 0 ? 0 : 1).ToArray();
        screen._width = cells;
        screen._height = 1;
        screen.BuildFrameBudget = budget;
        var build = screen.drawGridOnBackground(matrix, new int[cells], waitAtStart: false);

        Assert.True(build.MoveNext()); // textures of the number layer, then one frame
        var frames = 0;
        while (build.MoveNext())
        {
            frames++;
            rig.Host.Clock.BeginFrame(); // the headless clock moves on with every frame
        }

        Assert.Equal(extraFrames, frames);
        // However it is paced, every cell is handled: counts, outlines and digits.
        Assert.Equal(matrix.Count(c => c == 1), screen._compArray[1]);
        Assert.True(screen.IsBuilt);
        var last = cells - 1;
        Assert.Equal(matrix[last] == 1 ? Color.Black : Color.Clear, screen._gridBGTexture!.GetPixel(60 * last, 0));
    }

    [Fact]
    public void A_glyph_past_the_right_edge_is_skipped_with_its_end_and_one_ending_at_the_edge_is_drawn()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1], 1, 1);
        var texture = new CellGlyphTexture(1, 1, 60);
        var glyph = DataManager.Instance.GetArrayOfNumber(8)!;
        using var log = Log.Capture();

        screen.AddPixelsToTextureIfClear(texture, glyph, 60 - GlyphWidth + 1, 15, GlyphWidth, DataManager.Instance.CustomGridCellHeigh);
        Assert.Equal(["Letter Falls Outside Bounds of Texture61"], log.Infos.Where(l => l.StartsWith("Letter")));
        Assert.Equal((-1, -1), InkColumns(texture, 0, 0));

        screen.AddPixelsToTextureIfClear(texture, glyph, 60 - GlyphWidth, 15, GlyphWidth, DataManager.Instance.CustomGridCellHeigh);
        Assert.Single(log.Infos, l => l.StartsWith("Letter"));
        Assert.NotEqual((-1, -1), InkColumns(texture, 0, 0));
    }

    [Fact]
    public void Blocks_written_with_the_same_glyphs_keep_their_own_when_one_is_written_again()
    {
        // Many blocks hold the same digit at the same place; writing another digit over one of them, or beside it,
        // changes that block alone.
        var texture = new CellGlyphTexture(40, 30, 20);
        var one = Enumerable.Repeat(Color.Black, 6 * 8).ToArray();
        var two = Enumerable.Repeat(Color.White, 6 * 8).ToArray();
        for (var b = 0; b < 1200; b++) texture.SetPixels(b % 40 * 20 + 3, b / 40 * 20 + 4, 6, 8, one);
        texture.SetPixels(3, 4, 6, 8, two);              // block 0: the digit replaced
        texture.SetPixels(20 + 10, 4, 6, 8, two);        // block 1: a second digit beside the first
        texture.Apply();

        Assert.Equal(Color.White, texture.GetPixel(3, 4, shown: true));
        Assert.Equal((Color.Black, Color.White), (texture.GetPixel(23, 4, shown: true), texture.GetPixel(30, 4, shown: true)));
        Assert.Equal(Color.Clear, texture.GetPixel(50, 4, shown: true));
        for (var b = 2; b < 1200; b++)
            Assert.Equal(Color.Black, texture.GetPixel(b % 40 * 20 + 8, b / 40 * 20 + 11, shown: true));
        Assert.Single(texture.ShownBlock(0, 0).Glyphs!);
        Assert.Equal(2, texture.ShownBlock(1, 0).Glyphs!.Length);
        Assert.Same(texture.ShownBlock(2, 0).Glyphs, texture.ShownBlock(39, 29).Glyphs);
    }

    [Fact]
    public void A_large_image_shows_each_block_as_last_applied()
    {
        // 3000 blocks span several chunks; writes after an Apply must not leak into what is shown.
        var texture = new CellGlyphTexture(100, 30, 4);
        var black = Enumerable.Repeat(Color.Black, 16).ToArray();
        var white = Enumerable.Repeat(Color.White, 16).ToArray();
        texture.SetPixels(0, 0, 4, 4, black);
        texture.SetPixels(4 * 99, 4 * 29, 4, 4, black);
        texture.Apply();

        texture.SetPixels(4 * 99, 4 * 29, 4, 4, white);
        texture.SetPixels(4 * 50, 4 * 15, 4, 4, white);

        Assert.Equal(Color.Black, texture.GetPixel(0, 0, shown: true));
        Assert.Equal(Color.Black, texture.GetPixel(4 * 99, 4 * 29, shown: true));
        Assert.Equal(Color.Clear, texture.GetPixel(4 * 50, 4 * 15, shown: true));
        Assert.Equal(Color.White, texture.GetPixel(4 * 99, 4 * 29));
        texture.Apply();
        Assert.Equal(Color.White, texture.GetPixel(4 * 99, 4 * 29, shown: true));
        Assert.Equal(Color.White, texture.GetPixel(4 * 50, 4 * 15, shown: true));
        Assert.Equal(Color.Black, texture.GetPixel(0, 0, shown: true));
    }

    [Fact]
    public void Writes_show_only_once_applied()
    {
        var texture = new CellGlyphTexture(2, 1, 60);
        var glyph = Enumerable.Repeat(Color.Black, 4).ToArray();

        texture.SetPixels(70, 10, 2, 2, glyph);
        Assert.Equal(Color.Black, texture.GetPixel(71, 11));
        Assert.Equal(Color.Clear, texture.GetPixel(71, 11, shown: true));
        texture.Apply();
        Assert.Equal(Color.Black, texture.GetPixel(71, 11, shown: true));

        // A whole-block write replaces the glyphs of its block.
        texture.SetPixels(60, 0, 60, 60, new Color[3600]);
        Assert.Equal(Color.Clear, texture.GetPixel(71, 11));
    }

    [Fact]
    public void Pen_digits_and_outline_appear_half_a_second_after_the_finger_lifts()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([0, 1, 1, 1], 2, 2, paletteSize: 3);
        screen.effectPicked(ESpecialEffect.Pen, true);
        rig.Select(2);
        var (x, y) = rig.CellPoint(0, 0);

        rig.Host.Press(x, y);
        rig.Host.Step(8);
        rig.Host.Release(x, y);
        rig.Host.Step();
        Assert.NotEqual((-1, -1), InkColumns(screen._bgTexture!, 0, 0));
        Assert.Equal((-1, -1), InkColumns(screen._bgTexture!, 0, 0, shown: true));
        rig.Host.Step(27);
        Assert.Equal((-1, -1), InkColumns(screen._bgTexture!, 0, 0, shown: true));
        Assert.Equal(Color.Clear, screen._gridBGTexture!.GetPixel(0, 0, shown: true));
        rig.Host.Step(4);
        // The new numbered cell gets its outline with its digits, as it has when the painting is opened again.
        Assert.Equal(Color.Black, screen._gridBGTexture.GetPixel(0, 0, shown: true));

        var ink = InkColumns(screen._bgTexture!, 0, 0, shown: true);
        Assert.InRange(ink.First, 21, 21 + GlyphWidth - 1);
        Assert.InRange(ink.Last, ink.First, 21 + GlyphWidth - 1);
        Assert.Equal(2, screen._paintingMatrix[0].colorIndex);
        Assert.Equal(2, rig.Item.PaintingItemDataSave.DrawMatrix![0]);
    }

    [Fact]
    public void The_number_layer_draws_only_the_visible_cells()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Repeat(1, 32 * 32).ToArray(), 32, 32);
        rig.Host.Draw(out _);
        var all = screen._bgImg!.LastBlocksDrawn;

        screen._imageParent!.LocalScale = new System.Numerics.Vector3(8, 8, 1);
        rig.Host.Draw(out _);

        Assert.Equal(32 * 32, all);
        Assert.InRange(screen._bgImg.LastBlocksDrawn, 1, 32 * 32 / 16);
    }

    [Theory]
    [InlineData(1f, 0)]      // 96 cells over 620 units: under 7 pixels a cell, only noise
    [InlineData(2.2f, 0.26f)]
    [InlineData(4.5f, 1)]    // 29 pixels a cell: fully drawn
    public void Outlines_and_digits_fade_in_as_cells_grow_on_screen(float zoom, float strength)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Repeat(1, 96 * 96).ToArray(), 96, 96);
        screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
        var cellPixels = 620f / 96 * zoom * rig.Host.Runtime.Screen.Scale;
        Assert.Equal(strength, screen._bgImg!.Legibility(cellPixels), 2);
        var drawn = rig.Host.Draw(out _).Textures.Count(d => d.Tint.a > 0 && d.Dest.Width < 40 * zoom);
        Assert.Equal(strength > 0, screen._bgImg.LastBlocksDrawn > 0);
        Assert.Equal(strength > 0, drawn > 0);
    }

    [Theory]
    [InlineData(1f)]   // the preview shows in full under the layers
    [InlineData(0.5f)] // half faded by the zoom
    [InlineData(0f)]   // gone: the screen's background shows through unpainted cells
    public void Every_digit_drawn_stands_out_from_the_cell_beneath_it(float previewAlpha)
    {
        using var rig = new PaintingRig();
        // Numbers 1..12 twice: first row unpainted, second painted right, and a few painted with a wrong color.
        var numbers = Enumerable.Range(1, 12).Concat(Enumerable.Range(1, 12)).ToArray();
        var screen = rig.Open(numbers, 12, 2, save =>
        {
            save.Matrix = new int[24];
            for (var i = 12; i < 24; i++) save.Matrix[i] = numbers[i];
            save.Matrix[3] = 2;
            save.Matrix[5] = 1;
        }, paletteSize: 13);
        rig.Select(2); // the shade lies over the cells of 2
        screen._previewImage!.Color = Color.White.WithAlpha(previewAlpha);

        var draws = rig.Host.Draw(out _).Textures;
        var glyphs = draws.Where(d => d.Texture.Name == "Glyph atlas").ToList();
        var beneath = draws.Where(d => d.Texture.Name is not ("Glyph atlas" or "Cell pattern")).ToList();
        Assert.NotEmpty(glyphs);
        var background = screen._canvasBackground;
        foreach (var g in glyphs)
        {
            // The ink of the glyph: its first texel that is drawn opaque, and where that texel lands.
            var found = false;
            for (var ty = 0; ty < (int)g.Source.Height && !found; ty++)
            for (var tx = 0; tx < (int)g.Source.Width && !found; tx++)
            {
                var texel = g.Texture.GetPixel((int)g.Source.X + tx, (int)g.Source.Y + ty);
                if (texel.a < 0.5f) continue;
                found = true;
                var ink = (texel * g.Tint).WithAlpha(1);
                var p = new System.Numerics.Vector2(g.Dest.X + (tx + 0.5f) * g.Dest.Width / g.Source.Width, g.Dest.Y + (ty + 0.5f) * g.Dest.Height / g.Source.Height);
                var under = Tessera.Tests.Support.Drawn.At(beneath, p, background);
                Assert.True(DigitInk.Contrast(ink, under) >= 3.5f,
                    $"digit ink {ink.ToHexRgb()} on {under.ToHexRgb()} at {p}: contrast {DigitInk.Contrast(ink, under):0.00}");
            }
            Assert.True(found);
        }
    }

    [Theory]
    [InlineData(1.48f)] // cells of about 23 device pixels: a 60-pixel block's outline is a third of a pixel wide
    [InlineData(2.7f)]
    [InlineData(6f)]
    public void Every_cell_edge_shows_its_outline_whatever_the_zoom(float zoom)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Repeat(1, 40 * 24).ToArray(), 40, 24);
        screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
        screen._previewImage!.Color = Color.White.WithAlpha(0);
        var draws = rig.Host.Draw(out _).Textures;
        var layer = rig.Host.Runtime.Screen.WorldToScreen(screen._bgImg!.Node.WorldRect);
        var clip = rig.Host.Runtime.Screen.WorldToScreen(screen.Node.Find("Canvas")!.WorldRect);
        var cell = layer.Width / 40;
        var background = screen._canvasBackground;
        float Lum(float x, float y) => DigitInk.Luminance(Tessera.Tests.Support.Drawn.At(draws, new System.Numerics.Vector2(x, y), background));
        // Along a row through the cells' lower quarter (clear of the digits), and a column through their left quarter.
        var rowY = layer.Y + (11 + 0.25f) * cell;
        var columnX = layer.X + (19 + 0.25f) * cell;
        var checkedEdges = 0;
        for (var k = 1; k < 40; k++)
        {
            var edge = layer.X + k * cell;
            if (edge < clip.X + 2 || edge > clip.XMax - 2) continue;
            var darkest = Enumerable.Range(-1, 3).Min(d => Lum(MathF.Floor(edge) + d + 0.5f, rowY));
            Assert.True(darkest < 0.5f * Lum(edge - cell / 2, rowY), $"no outline at the edge of columns {k - 1} and {k}");
            checkedEdges++;
        }
        for (var k = 1; k < 24; k++)
        {
            var edge = layer.Y + k * cell;
            if (edge < clip.Y + 2 || edge > clip.YMax - 2) continue;
            var darkest = Enumerable.Range(-1, 3).Min(d => Lum(columnX, MathF.Floor(edge) + d + 0.5f));
            Assert.True(darkest < 0.5f * Lum(columnX, edge - cell / 2), $"no outline at the edge of rows {k - 1} and {k}");
            checkedEdges++;
        }
        Assert.True(checkedEdges >= 4);
    }

    [Theory]
    [InlineData(1f)]   // cells of about 25 device pixels, the outline shrunk with them
    [InlineData(2.6f)] // the outline at full size, the view clipped by the canvas
    public void Outlined_rows_drawn_as_runs_outline_exactly_the_numbered_cells(float zoom)
    {
        using var rig = new PaintingRig();
        // Rows with background cells in them, at either end and in the middle, so runs must stop and start again.
        const int w = 16, h = 4;
        var numbers = new int[w * h];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = i % w is 0 or 5 or 6 or 15 || i / w == 2 && i % w > 9 ? 0 : 1 + i % 3;
        var screen = rig.Open(numbers, w, h, paletteSize: 4);
        screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
        var draws = rig.Host.Draw(out _).Textures.Where(d => d.Texture.Name == "Cell pattern").ToList();
        var layer = rig.Host.Runtime.Screen.WorldToScreen(screen._gridBG!.Node.WorldRect);
        var clip = rig.Host.Runtime.Screen.WorldToScreen(screen.Node.Find("Canvas")!.WorldRect);
        var cell = layer.Width / w;
        var texel = cell / draws[0].Texture.Width;
        var rows = 0;
        for (var y = 0; y < h; y++)
        {
            var seen = false;
            for (var x = 0; x < w; x++)
            {
                var (cx, cy) = (layer.X + x * cell, layer.Y + y * cell);
                if (cx < clip.X || cx + cell > clip.XMax || cy < clip.Y || cy + cell > clip.YMax) continue;
                seen = true;
                var numbered = numbers[y * w + x] != 0;
                // Inside the outline's first texel on the left, at the bottom, and the middle of the cell.
                var left = Drawn.At(draws, new System.Numerics.Vector2(cx + texel / 2, cy + cell / 2), Color.White);
                var bottom = Drawn.At(draws, new System.Numerics.Vector2(cx + cell / 2, cy + texel / 2), Color.White);
                var middle = Drawn.At(draws, new System.Numerics.Vector2(cx + cell / 2, cy + cell / 2), Color.White);
                Assert.True(numbered == DigitInk.Luminance(left) < 0.5f, $"cell ({x}, {y}) left edge {left.ToHexRgb()}");
                Assert.True(numbered == DigitInk.Luminance(bottom) < 0.5f, $"cell ({x}, {y}) bottom edge {bottom.ToHexRgb()}");
                Assert.Equal(Color.White.ToHexRgb(), middle.ToHexRgb());
            }
            if (seen) rows++;
        }
        Assert.True(rows >= 2);
        // One draw for each run of numbered cells in a row, not one (or four) for each cell.
        Assert.True(draws.Count <= 3 * h, $"{draws.Count} pattern draws for {h} rows");
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.48f)]
    [InlineData(2.1f)]
    [InlineData(3.3f)]
    public void Small_outlines_and_digits_are_drawn_no_finer_than_the_screen_so_no_stroke_drops_out(float zoom)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Repeat(12, 40 * 24).ToArray(), 40, 24, paletteSize: 13);
        screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
        var marks = rig.Host.Draw(out _).Textures.Where(d => d.Texture.Name is "Glyph atlas" or "Cell pattern").ToList();
        Assert.Contains(marks, d => d.Texture.Name == "Glyph atlas");
        Assert.Contains(marks, d => d.Texture.Name == "Cell pattern");
        foreach (var d in marks)
        {
            Assert.True(d.Dest.Width / d.Source.Width >= 0.999f, $"{d.Texture.Name}: {d.Source.Width} pixels over {d.Dest.Width} device pixels");
            Assert.True(d.Dest.Height / d.Source.Height >= 0.999f, $"{d.Texture.Name}: {d.Source.Height} pixels over {d.Dest.Height} device pixels");
        }
    }
    [Theory]
    [InlineData(1f)]
    [InlineData(1.2f)]
    [InlineData(1.48f)]
    [InlineData(1.9f)]   // cells of about 33 device pixels
    [InlineData(2.1f)]
    [InlineData(3.3f)]
    [InlineData(6f)]
    public void Every_digit_is_drawn_from_its_own_glyph_with_a_clear_gutter_around_it(float zoom)
    {
        // A glyph drawn at a fractional position samples a little past its source rectangle; if a neighbouring glyph
        // (or the other ink band) starts right there, a stray line of it shows beside the digit.
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Range(0, 40 * 24).Select(i => 1 + i % 12).ToArray(), 40, 24, paletteSize: 13);
        screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
        screen._bgImg!.UseLightInk = (x, y) => (x + y) % 2 == 0;
        var glyphs = rig.Host.Draw(out _).Textures.Where(d => d.Texture.Name == "Glyph atlas").ToList();
        Assert.NotEmpty(glyphs);
        foreach (var g in glyphs)
        {
            int x0 = (int)g.Source.X, y0 = (int)g.Source.Y, x1 = (int)g.Source.XMax, y1 = (int)g.Source.YMax;
            Assert.True(x0 >= 1 && y0 >= 1 && x1 < g.Texture.Width && y1 < g.Texture.Height,
                $"glyph source {g.Source} has no gutter inside the {g.Texture.Width}x{g.Texture.Height} atlas");
            for (var x = x0 - 1; x <= x1; x++)
            for (var y = y0 - 1; y <= y1; y++)
                if (x < x0 || x >= x1 || y < y0 || y >= y1)
                    Assert.True(g.Texture.GetPixel(x, y).a <= 0, $"atlas texel ({x}, {y}) beside glyph source {g.Source} is not clear");
        }
    }

    [Fact]
    public void Zooming_keeps_the_shrunk_outline_and_digit_textures_of_the_last_few_sides_only()
    {
        // Zooming passes through every cell size; the textures of each were kept for good, though only the sides
        // around the current zoom are drawn. A side zoomed back to is made again with the same pixels.
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Range(0, 40 * 24).Select(i => 1 + i % 12).ToArray(), 40, 24, paletteSize: 13);
        List<Tessera.Platform.Imaging.Texture2D> Drawn(float zoom)
        {
            screen._imageParent!.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
            var drawn = rig.Host.Draw(out _).Textures.Where(d => d.Texture.Name is "Glyph atlas" or "Cell pattern").Select(d => d.Texture).Distinct().ToList();
            Assert.Contains(drawn, t => t.Name == "Glyph atlas");
            Assert.Contains(drawn, t => t.Name == "Cell pattern");
            Assert.All(drawn, t => Assert.False(t.IsReleased, $"a released {t.Name} was drawn"));
            return drawn;
        }
        static string[] Content(IEnumerable<Tessera.Platform.Imaging.Texture2D> textures) =>
            textures.Select(t => $"{t.Name} {t.Width}x{t.Height} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.GetPixels32()))}").Order().ToArray();

        var first = Drawn(1.2f);
        var firstContent = Content(first);
        var later = new[] { 1.5f, 1.8f, 2.1f, 2.4f, 2.7f }.Select(Drawn).ToList();
        Assert.Equal(later.Count + 1, later.Prepend(first).Select(d => d.Single(t => t.Name == "Glyph atlas").Width).Distinct().Count());
        Assert.All(first, t => Assert.True(t.IsReleased, $"the {t.Name} of the side used longest ago is still kept"));
        Assert.All(later.TakeLast(CellGlyphTexture.KeptSides - 1).SelectMany(d => d), t => Assert.False(t.IsReleased, $"a {t.Name} of a recent side was freed"));
        Assert.Equal(firstContent, Content(Drawn(1.2f)));
    }
}
