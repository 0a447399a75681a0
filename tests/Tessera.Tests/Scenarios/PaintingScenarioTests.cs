/*
 * Plays the painting screen on the headless host, from opening a painting to what the store, the
 * share image and the library show afterwards. A test boots the game, opens a painting, paints
 * through touches or direct calls, and steps frames so the game can react before it asserts.
 * Touches are given in screen coordinates, which the tests work out from world positions: the
 * world origin is at (360, 640) on the screen, and world y grows upwards while screen y grows
 * downwards. Tests that leave the painting press Back, step once and settle the host before
 * reading the library.
 */
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. These tests go
/// through process-wide state such as GameState.Instance, GameManager.Instance and the live texture
/// count, which a second game running at the same time would disturb.
/// </summary>
[Collection(SerialCollection.Name)]
public class PaintingScenarioTests
{
    [Fact]
    public void A_celebration_asked_for_as_the_screen_goes_is_not_carried_to_its_next_visit()
    {
        using var host = AppHost.Boot();
        var (screen, _) = AppHost.OpenPainting(host, 9);
        var celebration = screen._celebration!;
        celebration.Play();
        // The screen goes before the frame the celebration would begin in.
        celebration.Node.SetActive(false);
        // One frame passes while the node is inactive. The request made by Play has to lapse here;
        // if it were kept, the celebration would begin in the three frames after the node is
        // active again.
        host.Step();
        celebration.Node.SetActive(true);
        host.Step(3);

        Assert.False(celebration.IsShowing);
    }

    [Fact]
    public void Finishing_a_painting_celebrates_it_once()
    {
        var audio = new RecordingAudio();
        using var host = AppHost.Boot(new HeadlessOptions { Audio = audio });
        var (screen, item) = AppHost.OpenPainting(host, 9);
        var def = item.PaintingItemData;
        var celebration = screen._celebration!;
        // Paints the cells that have a number straight through the screen, with no touches. The
        // matrix is stored row by row, so in a painting 16 cells wide index 35 is column 3, row 2.
        // The check at the top of each pass shows that no celebration begins while cells are still
        // unpainted.
        for (var i = 0; i < def.Matrix!.Length; i++)
        {
            if (def.Matrix[i] == 0) continue;
            Assert.False(celebration.IsShowing);
            screen.drawOnePixel(new Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
        }
        // The Done state and the sound are there as soon as the last cell is painted, before any
        // frame is stepped. The library badge is not yet active at this point, and the celebration
        // is only looked for some frames later.
        Assert.Equal(EPaintingItemDataState.Done, item.PaintingItemDataSave.State);
        Assert.Single(audio.Played, p => p.Clip == "FinishAll");
        Assert.False(item.m_DoneBadge is { ActiveSelf: true });
        host.Step(10);
        Assert.True(celebration.IsShowing);
        // Long enough for the celebration to end by itself, so that a second one would be noticed
        // below.
        host.Step(240);
        Assert.False(celebration.IsShowing);
        // Paints the first numbered cell once more on the finished painting. Neither the
        // celebration nor its sound may come again, so the "FinishAll" count has to stay at one.
        screen.drawOnePixel(new Vector2Int(Array.FindIndex(def.Matrix, c => c != 0) % def.Width, Array.FindIndex(def.Matrix, c => c != 0) / def.Width), EPainter.Correct);
        host.Step(5);
        Assert.False(celebration.IsShowing);
        Assert.Single(audio.Played, p => p.Clip == "FinishAll");

        host.Key("Back");
        host.Step();
        AppHost.Settle(host);
        Assert.True(item.m_DoneBadge!.ActiveSelf); // the library marks the finished painting
    }

    [Fact]
    public void A_painted_cell_is_stored_at_the_end_of_the_touch_and_shows_on_the_thumbnail_and_in_my_artwork()
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var (screen, tulip) = AppHost.OpenPainting(host, 1);
        host.Step(20);

        var def = tulip.PaintingItemData;
        // The first cell whose color number is 1; the thumbnail is later compared with
        // ColorArray[1].
        var cell = Array.IndexOf(def.Matrix!, 1);
        int x = cell % def.Width, y = cell / def.Width;
        var layer = screen._bgImg!.Node.WorldRect;
        // Adding half a cell aims at the middle of the cell, away from the borders where rounding
        // could pick a neighbor.
        var worldX = layer.X + (x + 0.5f) * layer.Width / def.Width;
        var worldY = layer.Y + (y + 0.5f) * layer.Height / def.Height;
        host.Press(worldX + 360, 640 - worldY);
        host.Step(10); // rests longer than the 0.1 s paint delay
        // While the finger is still down the cell is painted in memory only, and the store has no
        // record of it.
        Assert.Equal(1, tulip.PaintingItemDataSave.Matrix![cell]);
        Assert.False(prefs.HasKey("DataSavePrefix1"));
        // Counted after the press and before the release, so the difference below is what ending
        // the touch wrote.
        var savesBefore = prefs.SaveCount;
        host.Release();
        host.Step();
        Assert.Contains("\"State\":1", prefs.GetString("DataSavePrefix1"));
        // The record and its undo lists reach the disk in one write: one sync per touch.
        Assert.True(prefs.HasKey("UndoDataSavePrefix1"));
        Assert.Equal(savesBefore + 1, prefs.SaveCount);
        Assert.Equal(1, GameManager.Instance.credit);

        host.Key("Back");
        host.Step();
        AppHost.Settle(host);
        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
        // Compared as bytes per channel, so a float difference too small to change a byte does not
        // fail the test.
        var expected = tulip.ColorArray[1];
        var shown = tulip.CurrentTexture!.GetPixel(x, y);
        Assert.Equal((Color.ToByte(expected.r), Color.ToByte(expected.g), Color.ToByte(expected.b)), (Color.ToByte(shown.r), Color.ToByte(shown.g), Color.ToByte(shown.b)));
        Assert.Equal(0, GameManager.Instance.credit);

        GameState.Instance.PushState(EGameState.MyArtworkState);
        AppHost.Settle(host);
        var artwork = (MyArtworkState)GameState.Instance.GetStateObject(EGameState.MyArtworkState)!;
        // The list must hold this very item and nothing else, since it is the one painting touched
        // in a fresh store.
        Assert.Equal([tulip], artwork.PaintingItems);
    }

    [Fact]
    public void Opening_sharing_and_leaving_paintings_again_and_again_releases_every_image_it_made()
    {
        using var host = AppHost.Boot();
        // Capturing starts after the boot, so the final check on errors covers just the four
        // rounds.
        using var log = Tessera.Platform.Logging.Log.Capture();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        var alive = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            // Each round opens a different painting from the first row, so a new thumbnail image
            // may come into being each time; that is why the thumbnail count is subtracted below.
            host.Tap(menu.CategoryItemList[0].PaintingItemList[round].Node);
            host.Step(120);
            Assert.Equal(EGameState.PaintingState, GameState.Instance.CurrentState);
            GameState.Instance.PushState(EGameState.ShareState);
            host.Step(60);
            GameState.Instance.PopState();
            host.Step(120);
            host.Key("Back");
            host.Step(60);
            Assert.Equal(EGameState.MenuState, GameState.Instance.CurrentState);
            // A thumbnail makes its image the first time it is opened (or shown) and keeps it: those are not the
            // screens' images.
            alive.Add(Tessera.Platform.Imaging.Texture2D.LiveCount - ThumbnailImages.Current!.Count);
        }
        // The first round is the baseline: images made once and kept are already in it. A screen
        // that left one image behind per visit would give a count rising by one each round.
        Assert.All(alive, n => Assert.Equal(alive[0], n));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_wide_painting_has_square_cells_on_every_layer_and_a_tap_paints_the_cell_under_it_everywhere()
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        var item = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).Single(p => p.PaintingItemData.ID == 404);
        var def = item.PaintingItemData;
        Assert.Equal((40, 24), (def.Width, def.Height));
        // The item is named first and the screen pushed after it, which opens the painting without
        // scrolling the library to its row.
        DataManager.Instance.CurrentPaintingItem = item;
        GameState.Instance.PushState(EGameState.PaintingState);
        var screen = (PaintingState)GameState.Instance.GetStateObject(EGameState.PaintingState)!;
        // Waits until the transition is over, the loading panel is gone and the background texture
        // exists, because the sizes below are read from all of these layers.
        Assert.True(host.StepUntil(() => !screen.IsAnimating && PopupManager.Instance is { IsShowingLoadingPanel: false } && screen._bgTexture != null, 300));
        host.Step(20);

        // 620 units across for 40 cells: 15.5 units a cell both ways, the picture centred on the canvas.
        var canvas = screen.Node.Find("Canvas")!.WorldRect.Center;
        var layers = new[] { screen._previewImage!.Node, screen._drawImg!.Node, screen._hintImg!.Node, screen._gridBG!.Node, screen._bgImg!.Node };
        foreach (var layer in layers)
        {
            var r = layer.WorldRect;
            Assert.Equal(620, r.Width, 3);
            Assert.Equal(372, r.Height, 3);
            Assert.Equal(canvas.X, r.Center.X, 3);
            Assert.Equal(canvas.Y, r.Center.Y, 3);
        }
        // 60 pixels a cell both ways, which makes these textures 2400 × 1440.
        Assert.Equal((40 * 60, 24 * 60), (screen._bgTexture!.Width, screen._bgTexture.Height));
        Assert.Equal((40 * 60, 24 * 60), (screen._gridBGTexture!.Width, screen._gridBGTexture.Height));

        // Cells with a number near three corners and in the middle, tapped at their centres.
        int First(IEnumerable<int> order) => order.First(i => def.Matrix![i] != 0);
        // Row 0 is at the bottom. The searches run from the bottom left, from the top right, from
        // the top left, and from column 17, row 11 onwards. Two of them can end on the same cell,
        // so duplicates are dropped; otherwise the comparison with the stored cells, which lists
        // an index once, would fail.
        var cells = new[]
        {
            First(Enumerable.Range(0, 40 * 24)),
            First(Enumerable.Range(0, 40 * 24).Reverse()),
            First(Enumerable.Range(0, 40 * 24).OrderByDescending(i => i / 40).ThenBy(i => i % 40)),
            First(Enumerable.Range(0, 40 * 24).Where(i => i % 40 >= 17 && i / 40 >= 11)),
        }.Distinct().ToArray();
        foreach (var i in cells)
        {
            // 310 and 186 are half the picture's 620 and 372 units, so the sum starts at its lower
            // left corner. Cell (0, 0) has its centre 302.25 units left of the canvas centre and
            // 178.25 below it.
            var (x, y) = (i % 40, i / 40);
            // Rests past the paint delay, so the paint is in before the touch ends and stores it.
            host.Press(canvas.X - 310 + (x + 0.5f) * 15.5f + 360, 640 - (canvas.Y - 186 + (y + 0.5f) * 15.5f));
            host.Step(10);
            host.Release();
            host.Step();
        }
        // Read from the stored text rather than from the item in memory, so this also proves that
        // each touch was saved. Equality with the tapped cells rules out painted neighbors.
        var stored = System.Text.Json.JsonDocument.Parse(prefs.GetString("DataSavePrefix404")).RootElement.GetProperty("Matrix")
            .EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var painted = Enumerable.Range(0, stored.Length).Where(i => stored[i] != 0).ToArray();
        Assert.Equal(cells.OrderBy(i => i), painted);
        Assert.All(painted, i => Assert.Equal(1, stored[i]));

        // The share screen shows the picture in its proportions and shares one 8 × 8 block a cell.
        host.Tap(AppHost.FindButton(host, "SHARE").Node);
        var share = (Tessera.App.Share.ShareState)GameState.Instance.GetStateObject(EGameState.ShareState)!;
        Assert.True(host.StepUntil(() => share.m_ReplayButton!.Node.ActiveSelf && !share.IsAnimating, 120));
        // Single also demands that the picture is drawn exactly once in this frame.
        var shown = host.Draw(out _).Textures.Single(d => d.Texture == item.CurrentTexture).Dest;
        Assert.Equal(40f / 24, shown.Width / shown.Height, 3);
        host.Tap(share.m_ShareButton!.Node);
        host.Step(5);
        // The starting size does not matter: loading the file gives the texture the size of the
        // image, 40 × 8 by 24 × 8.
        var png = new Tessera.Platform.Imaging.Texture2D(1, 1);
        Assert.True(png.LoadImage(File.ReadAllBytes(((RecordingShareSheet)host.Services.ShareSheet).Shares.Single().Path)));
        Assert.Equal((320, 192), (png.Width, png.Height));
        // Samples the middle of each cell's block. Cell 45 is column 5, row 1, so its pixel is
        // (44, 12).
        foreach (var i in cells)
            Assert.Equal(item.ColorArray[1].ToHexRgb(), png.GetPixel(i % 40 * 8 + 4, i / 40 * 8 + 4).ToHexRgb());

        // Back in the library the thumbnail keeps the proportions too.
        host.Tap(share.m_CloseButton!.Node);
        host.Step();
        AppHost.Settle(host);
        host.Key("Back");
        host.Step();
        AppHost.Settle(host);
        Assert.Equal(EGameState.MenuState, GameState.Instance.CurrentState);
        var scroll = menu.Node.GetComponentsInChildren<Tessera.Platform.UI.ScrollView>().First();
        scroll.Offset = scroll.MaxOffset; // the Fun row is the last
        host.Step();
        var thumb = host.Draw(out _).Textures.Single(d => d.Texture == item.CurrentTexture).Dest;
        Assert.Equal(40f / 24, thumb.Width / thumb.Height, 3);
        // The test made this texture itself, so it also releases it.
        png.Release();
    }

    /// <summary>What cell (x, y) of the open painting shows: the color at its centre and how many outline or digit draws touch its middle.</summary>
    private static (string Centre, int Marks) CellLook(HeadlessHost host, PaintingState screen, int x, int y)
    {
        var layer = screen._bgImg!.Node.WorldRect;
        var cell = layer.Width / screen._width;
        // The middle half of the cell, a quarter in from each side: for a cell 16 units wide, 8
        // units starting at 4. This keeps draws that belong to neighboring cells out of the count.
        var world = new Tessera.Platform.Mathematics.RectF(layer.X + (x + 0.25f) * cell, layer.Y + (y + 0.25f) * cell, cell / 2, cell / 2);
        var middle = host.Runtime.Screen.WorldToScreen(world);
        var draws = host.Draw(out _).Textures;
        // The "or" is part of the name pattern, so the tint and overlap conditions hold for both
        // textures. Fully transparent draws are not counted, and the strict comparisons leave out
        // a draw that only meets the edge of the middle.
        var marks = draws.Count(d => d.Texture.Name is "Glyph atlas" or "Cell pattern" && d.Tint.a > 0 &&
            d.Dest.X < middle.XMax && d.Dest.XMax > middle.X && d.Dest.Y < middle.YMax && d.Dest.YMax > middle.Y);
        return (Drawn.At(draws, middle.Center, screen._canvasBackground).ToHexRgb(), marks);
    }

    [Fact]
    public void An_erased_cell_looks_like_background_at_once_after_leaving_and_after_a_restart()
    {
        // This store is all that the two hosts below share. The first is disposed before the
        // second boots, so what the second shows of the erased cell must come from the saved
        // record.
        var prefs = new MemoryKeyValueStore();
        int erased, background;
        string thumbnailBackground;
        (string, int) backgroundLook;
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            var (screen, item) = AppHost.OpenPainting(host, 1);
            host.Step(20);
            var def = item.PaintingItemData;
            erased = Array.FindIndex(def.Matrix!, c => c != 0);
            background = Array.IndexOf(def.Matrix!, 0);
            var (ex, ey) = (erased % def.Width, erased / def.Width);
            // The look of a real background cell is the reference for the erased one at every
            // later stage, so no color has to be written into the test.
            backgroundLook = CellLook(host, screen, background % def.Width, background / def.Width);
            Assert.Equal(0, backgroundLook.Item2);
            // Without this check the test would also pass if marks were never drawn or never
            // found.
            Assert.NotEqual(0, CellLook(host, screen, ex, ey).Marks); // digits and outline before

            // Chooses the eraser through its button, so that the next touch erases the cell
            // instead of painting it.
            host.Tap(host.Runtime.FindObjectsOfType<EffectBtn>().Single(b => b._effect == Tessera.App.Services.ESpecialEffect.Eraser).Node);
            host.Step(5);
            var layer = screen._bgImg!.Node.WorldRect;
            var cell = layer.Width / def.Width;
            host.Press(layer.X + (ex + 0.5f) * cell + 360, 640 - (layer.Y + (ey + 0.5f) * cell));
            host.Step(10);
            host.Release();
            host.Step();
            Assert.Equal(0, item.PaintingItemDataSave.DrawMatrix![erased]);
            // Checked one frame after the release, with the painting still open.
            Assert.Equal(backgroundLook, CellLook(host, screen, ex, ey));

            host.Key("Back");
            host.Step();
            AppHost.Settle(host);
            thumbnailBackground = item.CurrentTexture!.GetPixel(background % def.Width, background / def.Width).ToHexRgb();
            // The thumbnail has one pixel per cell, so cell coordinates serve as pixel
            // coordinates.
            Assert.Equal(thumbnailBackground, item.CurrentTexture.GetPixel(ex, ey).ToHexRgb());
        }
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            var (screen, item) = AppHost.OpenPainting(host, 1);
            host.Step(20);
            var w = item.PaintingItemData.Width;
            // The background cell is checked again first: if its own look had changed over the
            // restart, matching it would say little about the erased cell.
            Assert.Equal(backgroundLook, CellLook(host, screen, background % w, background / w));
            Assert.Equal(backgroundLook, CellLook(host, screen, erased % w, erased / w));
            Assert.Equal(thumbnailBackground, item.CurrentTexture!.GetPixel(erased % w, erased / w).ToHexRgb());
        }
    }
}
