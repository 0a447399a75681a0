/*
 * Checks how PhotoPainting turns a picture into numbered cells and a palette, and how it renders
 * the result back. Many tests paint a small picture with Blocks, pass it to the Convert helper,
 * which fixes the ids and the clock, and then read Matrix against Colors. A matrix number is an
 * index into the palette, with entry 0 as the clear background. Rows run bottom first, so cell (x,
 * y) sits at y * side + x.
 */
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Import;

public class PhotoPaintingTests
{
    /// <summary>
    /// A fixed clock makes CreatedDate exact; the seconds expected in the first test are worked out
    /// from this value, so the two must change together.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private static PaintingItemData Convert(Texture2D image, int colors) => PhotoPainting.Convert(image, 7, 2, 0, colors, () => Now);

    /// <summary>
    /// Goes back to bytes first, so distances and lightness are measured on the 8-bit colors and
    /// not on the float channels.
    /// </summary>
    private static LabColor Lab(Color c) => LabColor.FromRgb(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b));

    private static int[] CellsPerColor(PaintingItemData d)
    {
        // One slot per palette entry, slot 0 for the background. A matrix number beyond the
        // palette would throw here, so the count also guards the range.
        var cells = new int[d.Colors!.Length];
        foreach (var n in d.Matrix!) cells[n]++;
        return cells;
    }

    /// <summary>Rectangular blocks of solid colors, listed bottom row first: (x, y, w, h, r, g, b, a).</summary>
    private static Texture2D Blocks(int side, params (int x, int y, int w, int h, byte r, byte g, byte b, byte a)[] blocks)
    {
        var t = new Texture2D(side, side);
        var data = t.RawData;
        // Later blocks paint over earlier ones, so a test can fill the whole picture and then cut
        // patches into it. A block must stay inside the side: an x past it would spill into the
        // next row.
        foreach (var (x0, y0, w, h, r, g, b, a) in blocks)
            for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                // Four bytes per pixel: with a side of 8, cell (4, 4) starts at byte (4 * 8 + 4) *
                // 4 = 144.
                var i = (y * side + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (r, g, b, a);
            }
        t.Apply();
        return t;
    }

    [Fact]
    public void The_same_picture_always_gives_the_same_painting()
    {
        // The picture is built anew for each run, so the two conversions share no texture.
        var first = Convert(SyntheticImages.PhotoLike(96, seed: 5, noise: 30), 16);
        var second = Convert(SyntheticImages.PhotoLike(96, seed: 5, noise: 30), 16);

        Assert.Equal(first.Matrix, second.Matrix);
        Assert.Equal(first.Colors!.Select(c => c.Color), second.Colors!.Select(c => c.Color));
        Assert.Equal((7, 2, 0, 96, 96), (first.ID, first.Category, first.AccessType, first.Width, first.Height));
        Assert.Equal(1780315200.0, first.CreatedDate);
    }

    [Theory]
    [InlineData(8, 32)]
    [InlineData(12, 64)]
    [InlineData(16, 96)]
    [InlineData(24, 96)]
    [InlineData(32, 64)]
    public void A_photo_gets_at_most_the_chosen_colors_all_used_none_alike_none_tiny_and_it_passes_the_checks(int colors, int side)
    {
        var data = Convert(SyntheticImages.PhotoLike(side, seed: side + colors, noise: 24), colors);

        Assert.True(PaintingItemDataValidator.Validate(data, out var reason), reason);
        // Ids equal positions, which is what lets a matrix number index Colors directly.
        Assert.Equal(Enumerable.Range(0, data.Colors!.Length), data.Colors.Select(c => c.ID));
        Assert.Equal(Color.Clear, data.Colors[0].Color);
        var palette = data.Colors.Skip(1).Select(c => c.Color).ToArray();
        Assert.InRange(palette.Length, 2, colors);
        Assert.All(palette, c => Assert.Equal(1f, c.a));
        var cells = CellsPerColor(data);
        Assert.Equal(0, cells[0]); // an opaque photo has no background
        Assert.All(cells.Skip(1), n => Assert.True(n >= PhotoQuantizer.MinCells, $"a color covers only {n} cells"));
        // Compares each pair once, on the final byte colors; 32 colors make at most 496 pairs.
        for (var i = 0; i < palette.Length; i++)
        for (var j = i + 1; j < palette.Length; j++)
            Assert.True(LabColor.DeltaE2000(Lab(palette[i]), Lab(palette[j])) >= PhotoQuantizer.MergeDistance,
                $"colors {i + 1} and {j + 1} look alike");
        // Numbers run from the darkest color to the lightest.
        var lightness = palette.Select(c => Lab(c).L).ToArray();
        Assert.Equal(lightness.OrderBy(l => l), lightness);
    }

    [Fact]
    public void Well_apart_colors_stay_exactly_as_they_are_when_fewer_than_asked_for()
    {
        var image = Blocks(8, (0, 0, 8, 4, 200, 30, 40, 255), (0, 4, 4, 4, 20, 40, 180, 255), (4, 4, 4, 4, 240, 230, 210, 255));

        var data = Convert(image, 16);

        // Dark to light: the blue, the red, the cream.
        Assert.Equal(new[] { Color.FromBytes(20, 40, 180), Color.FromBytes(200, 30, 40), Color.FromBytes(240, 230, 210) },
            data.Colors!.Skip(1).Select(c => c.Color));
        // Numbers follow lightness, not position: the red at the bottom left is 2, the blue above
        // it 1, and the cream to the right of the blue 3.
        Assert.Equal(2, data.Matrix![0]);
        Assert.Equal(1, data.Matrix[4 * 8]);
        Assert.Equal(3, data.Matrix[4 * 8 + 4]);
    }

    [Fact]
    public void Colors_closer_than_the_merge_distance_become_one()
    {
        // Two grays about 1 apart and a third about 3 from the first, each with plenty of cells: one color.
        var image = Blocks(6, (0, 0, 6, 2, 120, 120, 120, 255), (0, 2, 6, 2, 122, 121, 120, 255), (0, 4, 6, 2, 128, 126, 124, 255));

        var data = Convert(image, 8);

        // Each band has 12 of the 36 cells, so the colors can only have joined by closeness, not
        // by the rule for tiny colors.
        var color = Assert.Single(data.Colors!.Skip(1)).Color;
        Assert.All(data.Matrix!, n => Assert.Equal(1, n));
        // The merged color sits among the three.
        Assert.InRange(Color.ToByte(color.r), 120, 128);
    }

    [Fact]
    public void A_color_of_fewer_than_three_cells_goes_to_its_nearest_neighbour()
    {
        // A red field, a yellow field, and two deep purple cells inside the yellow: in color they are nearest the
        // red, so they join the red rather than stay a color of their own.
        var image = Blocks(8, (0, 0, 8, 4, 210, 30, 30, 255), (0, 4, 8, 4, 240, 220, 40, 255), (6, 6, 2, 1, 150, 20, 90, 255));

        var data = Convert(image, 8);

        Assert.Equal(2, data.Colors!.Length - 1);
        var cells = CellsPerColor(data);
        Assert.All(cells.Skip(1), n => Assert.True(n >= 3));
        // Row 6, column 6 is cell 54, the first of the two purple cells.
        var purple = data.Matrix![6 * 8 + 6];
        Assert.Equal(data.Matrix[0], purple); // with the red
        // An exact match shows that no purple was mixed in: a plain average of 30 yellow and 2
        // purple cells would pull the red channel from 240 down to about 234.
        Assert.Equal(Color.FromBytes(240, 220, 40), data.Colors[data.Matrix[5 * 8]].Color); // the yellow kept as is
    }

    [Fact]
    public void See_through_pixels_stay_background_and_nothing_else_does()
    {
        // Alpha 127 is see-through and 128 opaque, as in the grouping converter.
        var image = Blocks(8, (0, 0, 8, 8, 90, 160, 60, 255), (0, 0, 3, 3, 250, 0, 0, 127), (5, 5, 3, 3, 10, 10, 10, 0),
            (3, 0, 2, 2, 90, 160, 60, 128));

        var data = Convert(image, 12);

        Assert.Equal(Color.Clear, data.Colors![0].Color);
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
        {
            // The two 3 × 3 corners, one of alpha 127 and one of alpha 0. The 2 × 2 patch of alpha
            // 128 lies outside both and must count as opaque.
            var background = (x < 3 && y < 3) || (x >= 5 && y >= 5);
            Assert.Equal(background, data.Matrix![y * 8 + x] == 0);
        }
        // The red under alpha 127 must not reach the palette, and the alpha 128 patch must share
        // the entry of the opaque green.
        Assert.Equal(Color.FromBytes(90, 160, 60), Assert.Single(data.Colors.Skip(1)).Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Pictures_with_almost_nothing_opaque_still_convert(int opaqueCells)
    {
        var blocks = new List<(int, int, int, int, byte, byte, byte, byte)> { (0, 0, 4, 4, 0, 0, 0, 0) };
        // The second cell gets a red channel of 190 against 40 for the first, so they are two
        // separate colors, each of a single cell.
        for (var i = 0; i < opaqueCells; i++) blocks.Add((i, 0, 1, 1, (byte)(40 + 150 * i), 90, 200, 255));

        var data = Convert(Blocks(4, blocks.ToArray()), 16);

        Assert.True(PaintingItemDataValidator.Validate(data, out var reason), reason);
        // With no color big enough, the few cells still keep one color rather than none.
        Assert.Equal(Math.Min(opaqueCells, 1), data.Colors!.Length - 1);
        // With two opaque cells, 14 of the 16 stay background, so both must carry the one color
        // that was kept.
        Assert.Equal(16 - opaqueCells, data.Matrix!.Count(n => n == 0));
    }

    [Fact]
    public void Auto_is_the_grouping_converter_number_for_number()
    {
        var image = SyntheticImages.Random(40, 40, seed: 3);

        var auto = Convert(image, PhotoPainting.Auto);
        // The reference run: BitmapToMatrix called directly on the same image, with the ids and
        // clock that the Convert helper uses.
        var grouping = new BitmapToMatrix(() => Now).Convert(image, 7, 2, 0);

        Assert.Equal(grouping.Matrix, auto.Matrix);
        Assert.Equal(grouping.Colors!.Select(c => c.Color), auto.Colors!.Select(c => c.Color));
        // The image is still the caller's to use after being converted.
        Assert.False(image.IsReleased);
    }

    [Fact]
    public void The_rendered_painting_shows_each_cell_in_its_color_and_the_background_as_asked()
    {
        // Only the 2 × 2 cells at the bottom left are clear, so (0, 0) must show the background
        // given to Render and (3, 3) the palette color.
        var image = Blocks(4, (0, 0, 4, 4, 30, 60, 200, 255), (0, 0, 2, 2, 0, 0, 0, 0));
        var data = Convert(image, 8);

        var shown = PhotoPainting.Render(data, Color.White);

        Assert.Equal((4, 4, FilterMode.Point), (shown.Width, shown.Height, shown.Filter));
        Assert.Equal(Color.White, shown.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(30, 60, 200), shown.GetPixel(3, 3));
    }

    [Fact]
    public void Out_of_range_color_counts_are_refused()
    {
        var image = SyntheticImages.PhotoLike(8, seed: 1);
        // One count below zero and one just past the upper limit; both must throw rather than be
        // clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Convert(image, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Convert(image, PhotoQuantizer.MaxColors + 1));
    }
}
