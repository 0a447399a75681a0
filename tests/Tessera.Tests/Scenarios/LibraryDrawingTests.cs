/*
 * Checks that the shortcuts of drawing the library change its cost and not its result. Each test
 * writes a synthetic catalogue to a temporary folder, boots the game on it and collects the
 * thumbnails from the menu's rows. Two tests then draw the same frame with a shortcut on and off
 * and compare draw calls, touch hits or pixels; the others count what is drawn or which thumbnail
 * images are kept in memory. The host is disposed at the end of the try block, before the finally
 * deletes its folder.
 */
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class LibraryDrawingTests
{
    [Fact]
    public void A_large_library_draws_only_the_thumbnails_inside_its_viewport()
    {
        var data = Directory.CreateTempSubdirectory("tessera-big-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 1000);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            var thumbnails = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).ToList();
            // The 1000 synthetic paintings join the 44 built-in ones.
            Assert.Equal(1044, thumbnails.Count);
            // Reading CurrentTexture makes the picture if there is none yet, so the set covers
            // thumbnails far outside the view too.
            var textures = thumbnails.Select(t => t.CurrentTexture!).ToHashSet();

            var drawn = host.Draw(out var context).Textures.Where(d => textures.Contains(d.Texture)).ToList();
            // The lower bound catches a list that drew nothing, which would pass the overlap check
            // below without testing anything.
            Assert.InRange(drawn.Count, 6, 60);
            // The grid's parent is the window the list scrolls in; its world rectangle is turned
            // into screen coordinates to be comparable with the drawn rectangles.
            var viewport = host.Runtime.Screen.WorldToScreen(menu.m_Grid!.Parent!.WorldRect);
            Assert.All(drawn, d => Assert.True(d.Dest.Overlaps(viewport), $"{d.Texture.Name} drawn outside the list"));
            Assert.True(context.Culled > 1000);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Each offset is drawn twice with no step in between, once with the DrawBounds components
    /// enabled and once disabled, so they are the only difference between the two results.
    /// </summary>
    [Fact]
    public void Skipping_the_thumbnails_out_of_view_draws_and_hits_exactly_as_visiting_them_all()
    {
        var data = Directory.CreateTempSubdirectory("tessera-bounds-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 300);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            var thumbnails = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).ToList();
            // Finished paintings carry a badge that reaches past the thumbnail's corner; started ones a bar.
            for (var i = 0; i < thumbnails.Count; i++)
            {
                // By index, 0, 3, 6 are finished, 1, 4, 7 are started and 2, 5, 8 stay untouched,
                // so neighbors differ in what reaches past or lies over the picture.
                var save = thumbnails[i].PaintingItemDataSave;
                if (i % 3 == 0) save.State = EPaintingItemDataState.Done;
                else if (i % 3 == 1)
                {
                    save.State = EPaintingItemDataState.Painting;
                    save.RecordList = [new Vector2IntArray { Data = [new Vector2Int(0, 1)] }];
                }
                // The state was changed behind the thumbnail's back, so it has to be applied
                // before the badge or bar can appear.
                thumbnails[i].ApplyColor();
            }
            var bounds = host.Runtime.DrawOrderRoots().SelectMany(r => r.GetComponentsInChildren<DrawBounds>()).ToList();
            Assert.True(bounds.Count >= thumbnails.Count);
            var viewport = menu.m_Grid!.Parent!;
            var culled = 0;
            // Steps of a fraction of a notch, so rows and badges stand across the viewport's edges at many offsets.
            for (var i = 0; i < 150 && menu.m_Grid.WorldRect.Y < viewport.WorldRect.Y - 1; i++)
            {
                host.Wheel(360, 700, 0.29f);
                host.Step();
                var skipping = host.Draw(out var context);
                culled = Math.Max(culled, context.Culled);
                foreach (var b in bounds) b.Enabled = false;
                var visiting = host.Draw(out _);
                var screen = host.Runtime.Screen;
                // The points are the centers of a 15 by 25 grid over the screen: k = 16 is column
                // 1, row 1, at 1.5/15 of the width and 1.5/25 of the height.
                var points = Enumerable.Range(0, 15 * 25).Select(k => new System.Numerics.Vector2((k % 15 + 0.5f) * screen.Width / 15, (k / 15 + 0.5f) * screen.Height / 25)).ToList();
                // Hits are taken at every tenth offset only, and here, while the bounds are still
                // off; null marks the offsets without a hit check.
                var hitVisiting = i % 10 == 0 ? points.Select(p => host.Runtime.Events.Raycast(p)).ToList() : null;
                // The bounds go back on before the second round of raycasts below and before the
                // next frame is stepped.
                foreach (var b in bounds) b.Enabled = true;
                Assert.Equal(visiting.Rects, skipping.Rects);
                Assert.Equal(visiting.Textures, skipping.Textures);
                Assert.Equal(visiting.Texts, skipping.Texts);
                // Touches find the same thumbnails, buttons and list as when every node is tested.
                if (hitVisiting != null) Assert.Equal(hitVisiting, points.Select(p => host.Runtime.Events.Raycast(p)).ToList());
            }
            // Without this, equal results could simply mean that nothing was ever skipped.
            Assert.True(culled > thumbnails.Count / 2, $"only {culled} skipped");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Clearing a panel's Grid or a frame's Cover makes it fill its whole area. Each offset is
    /// painted with them set and then cleared, and every pixel must agree.
    /// </summary>
    [Fact]
    public void Rows_and_frames_left_out_under_the_thumbnails_give_the_pixels_of_filling_them_whole()
    {
        var data = Directory.CreateTempSubdirectory("tessera-holes-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 120);
            // At this size each comparison covers 540 * 960 = 518,400 pixels.
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Width = 540, Height = 960 });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            var thumbnails = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).ToList();
            for (var i = 0; i < thumbnails.Count; i += 4)
            {
                thumbnails[i].PaintingItemDataSave.State = EPaintingItemDataState.Done;
                thumbnails[i].ApplyColor();
            }
            // A held thumbnail's frame is darker; a see-through palette makes a picture that the frame must lie under.
            var held = thumbnails[4].m_Button!.TargetGraphic!;
            // Red, green and blue are scaled by 0.82 and alpha is kept, so the frame gets darker
            // but no more transparent.
            held.Color = new Color(held.Color.r * 0.82f, held.Color.g * 0.82f, held.Color.b * 0.82f, held.Color.a);
            thumbnails[5].m_Image!.IsOpaque = false;
            var roots = host.Runtime.DrawOrderRoots();
            var panels = roots.SelectMany(r => r.GetComponentsInChildren<CategoryPanel>()).ToList();
            var frames = roots.SelectMany(r => r.GetComponentsInChildren<Image>()).Where(i => i.Cover != null).ToList();
            Assert.NotEmpty(panels);
            Assert.True(frames.Count >= thumbnails.Count);
            // The links are remembered per object, because the loop clears them and must put the
            // same ones back before the host steps again.
            var grids = panels.ToDictionary(p => p, p => p.Grid);
            var covers = frames.ToDictionary(f => f, f => f.Cover);
            var viewport = menu.m_Grid!.Parent!;
            var leftOut = 0.0;
            // Offsets of a fraction of a notch put rows, frames and badges across the viewport's edges.
            for (var step = 0; step < 16 && menu.m_Grid.WorldRect.Y < viewport.WorldRect.Y - 1; step++)
            {
                var pieces = Paint(host);
                foreach (var p in panels) p.Grid = null;
                foreach (var f in frames) f.Cover = null;
                var whole = Paint(host);
                foreach (var p in panels) p.Grid = grids[p];
                foreach (var f in frames) f.Cover = covers[f];
                for (var i = 0; i < whole.Pixels.Length; i++)
                    Assert.True(whole.Pixels[i] == pieces.Pixels[i],
                        $"offset {step}: pixel ({i % whole.Width}, {i / whole.Width}) from the top is {pieces.Pixels[i]}, filled whole {whole.Pixels[i]}");
                // Covered counts filled pixels, so the difference is the filling saved, as a share
                // of the screen; more than 259,200 pixels saved at the best offset passes the
                // check after the loop.
                leftOut = Math.Max(leftOut, (whole.Covered - pieces.Covered) / (double)whole.Pixels.Length);
                host.Wheel(360, 700, 0.37f);
                host.Step();
            }
            // Left out: the frames under their pictures and the rows' cards under their frames, most of a screen.
            Assert.True(leftOut > 0.5, $"only {leftOut:P0} of a screen of pixels left out");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A new backend for each call starts from the plain background with its count at zero, so two
    /// paintings of one frame can be compared directly.
    /// </summary>
    private static PixelBackend Paint(HeadlessHost host)
    {
        var pixels = new PixelBackend(host.Runtime.Screen.Width, host.Runtime.Screen.Height, Theme.Background);
        SceneRenderer.Render(host.Runtime, pixels);
        return pixels;
    }

    [Fact]
    public void Thumbnails_make_their_images_as_they_come_on_screen_and_let_far_ones_go_within_the_budget()
    {
        var data = Directory.CreateTempSubdirectory("tessera-lazy-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 300);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            var thumbnails = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).ToList();
            // The image store belongs to the running game, so it is fetched after the boot.
            var images = ThumbnailImages.Current!;
            // Nothing was drawn yet, so no thumbnail has made its image; none is started or finished, so none carries a
            // progress bar or a done badge either.
            Assert.DoesNotContain(thumbnails, t => t.HasImage);
            Assert.DoesNotContain(thumbnails, t => t.m_DoneBadge != null || t.m_Progress != null);
            // Room for about 60 of the 24 x 24 pictures, about three screens of the list.
            images.BudgetBytes = 60 * 24 * 24 * 4;

            var first = Shown(host, thumbnails);
            Assert.InRange(first.Count, 6, 60);
            // Equal counts show that drawing made pictures for the visible thumbnails and for no
            // others.
            Assert.Equal(first.Count, images.Count);
            // The pixels are copied, since the textures themselves may be released while the list
            // scrolls.
            var pictures = first.ToDictionary(t => t, t => t.CurrentTexture!.RawData.ToArray());
            // What a thumbnail shows is what its record and definition give, however many times it is made.
            var sample = first[0];
            // After the release the next read of CurrentTexture has to build the picture again,
            // and it must match the copy.
            Assert.True(sample.ReleaseImage());
            Assert.Equal(pictures[sample], sample.CurrentTexture!.RawData.ToArray());

            var seen = new HashSet<PaintingItem>(first);
            var viewport = menu.m_Grid!.Parent!;
            for (var i = 0; i < 400 && menu.m_Grid.WorldRect.Y < viewport.WorldRect.Y - 1; i++)
            {
                host.Wheel(360, 700, 3);
                host.Step();
                var shown = Shown(host, thumbnails);
                // Every thumbnail drawn has its picture, and the pictures kept stay within the budget.
                Assert.All(shown, t => Assert.True(t.HasImage));
                // Pictures on screen cannot be let go, so they may come on top of the budget: with
                // 20 shown the limit is 138,240 + 46,080 = 184,320 bytes.
                Assert.True(images.Bytes <= images.BudgetBytes + shown.Count * 24 * 24 * 4, $"{images.Bytes} bytes of thumbnails kept");
                seen.UnionWith(shown);
            }
            Assert.True(seen.Count > 200, $"only {seen.Count} thumbnails came on screen");
            // At least one picture of the first screen has to be gone by now, or the comparison
            // after scrolling back would not test a rebuilt one.
            Assert.Contains(first, t => !t.HasImage);

            // Back up until the grid's top edge is within a unit of the viewport's. Drawing at
            // each step is what makes the pictures coming into view.
            for (var i = 0; i < 400 && menu.m_Grid.WorldRect.YMax > viewport.WorldRect.YMax + 1; i++)
            {
                host.Wheel(360, 700, -3);
                host.Step();
                host.Draw(out _);
            }
            host.Step(30);
            var again = Shown(host, thumbnails);
            // Compared as sets, because only which thumbnails are shown matters here.
            Assert.Equal(first.ToHashSet(), again.ToHashSet());
            Assert.All(again, t => Assert.Equal(pictures[t], t.CurrentTexture!.RawData.ToArray()));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_image_of_the_open_painting_is_never_let_go()
    {
        var data = Directory.CreateTempSubdirectory("tessera-lazy-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 120);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data });
            var images = ThumbnailImages.Current!;
            var (_, item) = AppHost.OpenPainting(host, 1000);
            var texture = item.CurrentTexture!;
            // No picture fits in one byte, so every picture made puts the store over its budget.
            images.BudgetBytes = 1;
            // Every other thumbnail asked for its picture: each one made lets the others go, never the open one.
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            foreach (var other in menu.CategoryItemList.SelectMany(r => r.PaintingItemList).Where(t => t != item))
                Assert.NotNull(other.CurrentTexture);
            Assert.Same(texture, item.CurrentTexture);
            // Being the same object is not enough: a released texture could still be referenced by
            // the item.
            Assert.False(texture.IsReleased);
            // All 163 other thumbnails were asked for a picture, so a count below 5 shows that
            // letting go did happen around the open one.
            Assert.True(images.Count < 5);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // The thumbnails whose pictures a drawn frame shows.
    private static List<PaintingItem> Shown(HeadlessHost host, List<PaintingItem> thumbnails)
    {
        // HasImage is tested before CurrentTexture in the filter below, because reading
        // CurrentTexture would itself make the missing picture and spoil what the callers count.
        var drawn = host.Draw(out _).Textures.Select(d => d.Texture).ToHashSet();
        return thumbnails.Where(t => t.HasImage && drawn.Contains(t.CurrentTexture!)).ToList();
    }
}
