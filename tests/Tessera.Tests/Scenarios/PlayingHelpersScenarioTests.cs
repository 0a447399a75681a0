/*
 * Plays whole paintings on a headless host and checks what the player's input leaves behind in the
 * save, the counts, the textures and the view. Each test boots its own host, opens a painting,
 * sends keys, touches or direct paint calls, then steps frames so that the input and its
 * animations take effect before it asserts. The tests that cover a restart boot two hosts in turn
 * over one in-memory store, which is all that passes between them. Cells are flat indexes, turned
 * into a column with `index % width` and a row with `index / width`. The time lapse test at the
 * end goes through the share screen and decodes the written GIF.
 */
using SixLabors.ImageSharp;
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>Undo and redo, hint, progress, focus, keys and the finish, played on the whole game on the headless host.</summary>
public sealed class PlayingHelpersScenarioTests
{
    /// <summary>
    /// The item returned carries both the painting's definition (PaintingItemData, the number each
    /// cell should get) and the player's save (PaintingItemDataSave, what each cell got). Tests
    /// compare the two.
    /// </summary>
    private static (PaintingState Screen, PaintingItem Item) Open(HeadlessHost host, int id)
    {
        var opened = AppHost.OpenPainting(host, id);
        host.Step(5);
        return opened;
    }

    /// <summary>
    /// Looks in the definition and not in the save, so cells already painted are included. The
    /// indexes come in ascending order and are copied to an array, so a test can keep using them
    /// while it paints.
    /// </summary>
    private static int[] CellsOf(PaintingItem item, int number) =>
        Enumerable.Range(0, item.PaintingItemData.Matrix!.Length).Where(i => item.PaintingItemData.Matrix[i] == number).ToArray();

    /// <summary>
    /// Follows three painted cells through undo and redo, first in one visit and then across a
    /// restart. The save's matrix, the remaining count, the credit and the record must agree after
    /// each step, since a change that updates only some of them would still look right on screen.
    /// </summary>
    [Fact]
    public void Undo_and_redo_keep_cells_counts_credits_and_the_record_in_step_and_survive_a_restart()
    {
        var prefs = new MemoryKeyValueStore();
        int[] cells;
        string before;
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            cells = CellsOf(item, 1).Take(3).ToArray();
            // Taken before the first touch, because the later counts are checked relative to it
            // and not against a fixed number of cells.
            var left = screen.RemainingOf(1);
            foreach (var c in cells) AppHost.TouchCell(host, screen, c);
            Assert.Equal(left - 3, screen.RemainingOf(1));
            Assert.Equal(3, GameManager.Instance.credit);
            Assert.Equal(3, item.PaintingItemDataSave.RecordList!.Count);

            host.Key("Ctrl+Z");
            host.Step(2);
            // Undo takes the newest step first, so the cell touched last is the one that goes back
            // to 0, the value of a cell without paint.
            Assert.Equal(0, item.PaintingItemDataSave.Matrix![cells[2]]);
            Assert.Equal(left - 2, screen.RemainingOf(1));
            Assert.Equal(2, GameManager.Instance.credit); // the undone paint takes its credit back
            Assert.Equal(2, item.PaintingItemDataSave.RecordList!.Count); // and its step leaves the record (and the replay)
            Assert.Equal(new Tessera.Platform.Mathematics.Color(0, 0, 0, 0), screen._drawBgTexture!.GetPixel(cells[2] % screen._width, cells[2] / screen._width));

            host.Key("Ctrl+Y");
            host.Step(2);
            Assert.Equal(1, item.PaintingItemDataSave.Matrix![cells[2]]);
            Assert.Equal(3, GameManager.Instance.credit);
            host.Key("Ctrl+Shift+Z"); // nothing left to redo
            host.Step(2);
            // A redo with nothing to redo must change nothing. Were this key combination taken for
            // a plain Ctrl+Z, the record would drop to 2 here.
            Assert.Equal(3, item.PaintingItemDataSave.RecordList!.Count);

            // Leaves one step undone on purpose: the stored save then holds two painted cells and
            // one waiting redo, which the second host has to bring back.
            host.Key("Ctrl+Z");
            host.Step(2);
            Assert.True(screen.CanRedo);
            // Read while the painting is still open, so the check below covers what was stored
            // without the player leaving.
            before = prefs.GetString("DataSavePrefix1");
            AppHost.LeavePainting(host);
        }
        // A save written after an undo is an ordinary record.
        Assert.True(JsonForms.TryRead<PaintingItemDataSave>(before, out var stored, out _));
        Assert.Equal(2, stored!.RecordList!.Count);
        Assert.Equal([1, 1, 0], cells.Select(c => stored.Matrix![c]));

        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            Assert.Equal([1, 1, 0], cells.Select(c => item.PaintingItemDataSave.Matrix![c]));
            Assert.True(screen.CanUndo);
            Assert.True(screen.CanRedo);
            host.Key("Ctrl+Y"); // the redo waited across the restart
            host.Step(2);
            Assert.Equal(1, item.PaintingItemDataSave.Matrix![cells[2]]);
            // The redo brought the record back to three steps, so three undos empty it. Only the
            // redo could earn a credit in this visit; taking one off for each undo without a floor
            // would end at -2.
            for (var k = 0; k < 3; k++)
            {
                host.Key("Ctrl+Z");
                host.Step(2);
            }
            Assert.All(cells, c => Assert.Equal(0, item.PaintingItemDataSave.Matrix![c]));
            Assert.Empty(item.PaintingItemDataSave.RecordList!);
            Assert.Equal(0, GameManager.Instance.credit); // credits of the earlier visit were gone; nothing goes negative
            Assert.False(screen.CanUndo);
            AppHost.LeavePainting(host);
        }
    }

    /// <summary>
    /// Builds a save whose cells and record agree but whose undo lists are one step short. The
    /// player's paint has to win: the cells stay as saved and only the undo is dropped, with an
    /// error in the log.
    /// </summary>
    [Fact]
    public void A_record_whose_undo_lists_do_not_fit_opens_unchanged_and_only_loses_the_undo()
    {
        var prefs = new MemoryKeyValueStore();
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            var (screen, item) = Open(host, 1);
            AppHost.TouchCell(host, screen, CellsOf(item, 1)[0]);
            AppHost.LeavePainting(host);
        }
        // An older game wrote the record again without the lists (one more step than they know of).
        Assert.True(JsonForms.TryRead<PaintingItemDataSave>(prefs.GetString("DataSavePrefix1"), out var save, out _));
        // The first cell the save holds as 0, whatever its number in the painting. Only one cell
        // was painted, so there is one to find.
        var cell = Array.IndexOf(save!.Matrix!, 0);
        save.Matrix![cell] = 2;
        // A record step holds the cell index as its first value and the color number as its
        // second. It repeats the change just made to the matrix, so the undo lists alone are out
        // of step.
        save.RecordList!.Add(new Vector2IntArray { Data = [new Tessera.Platform.Mathematics.Vector2Int(cell, 2)] });
        prefs.SetString("DataSavePrefix1", JsonForms.ToJson(save));

        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs }))
        {
            // Capturing has to start before the painting opens, because the mismatch is reported
            // during opening.
            using var log = Tessera.Platform.Logging.Log.Capture();
            var (screen, item) = Open(host, 1);
            Assert.Equal(2, item.PaintingItemDataSave.Matrix![cell]);
            Assert.False(screen.CanUndo);
            Assert.Contains(log.Errors, l => l.Contains("Undo history of painting 1 does not match its record"));
            // With the undo dropped, the key must not touch the record: the painted step and the
            // added one both stay, hence 2.
            host.Key("Ctrl+Z");
            host.Step(2);
            Assert.Equal(2, item.PaintingItemDataSave.RecordList!.Count);
        }
    }

    [Fact]
    public void Undoing_a_fill_gives_its_credits_back_and_undoing_the_last_cell_unfinishes_the_painting()
    {
        var audio = new RecordingAudio();
        using var host = AppHost.Boot(new HeadlessOptions { Audio = audio });
        var (screen, item) = Open(host, 9);
        var def = item.PaintingItemData;
        var numbered = Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] != 0).ToList();
        // Paint everything but the last cell right, by touch, selecting each cell's color with its digit key.
        foreach (var c in numbered.Take(numbered.Count - 1))
        {
            // Asks the game for the current color instead of remembering the last key, since the
            // selection can move on by itself when a color is finished.
            if (GameManager.Instance.getCurrentColor().colorIndex != def.Matrix[c])
            {
                host.Key(def.Matrix[c].ToString(System.Globalization.CultureInfo.InvariantCulture));
                host.Step();
            }
            AppHost.TouchCell(host, screen, c);
        }
        var last = numbered[^1];
        host.Key(def.Matrix[last].ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Step();
        Assert.True(screen.Progress < 1);
        // The balance just before the Fill is the reference for both checks below: the Fill has to
        // be affordable, and its undo has to return to exactly this number.
        var credit = GameManager.Instance.credit;
        Assert.True(credit >= PaintingState.BUCKET_REQUIREMENT_CREDIT);
        // The last cell by Fill, which costs its credits (and earns one, the cell being of the selected color).
        screen.effectPicked(Tessera.App.Services.ESpecialEffect.FillColor, true);
        AppHost.TouchCell(host, screen, last);
        Assert.Equal(credit - PaintingState.BUCKET_REQUIREMENT_CREDIT + 1, GameManager.Instance.credit);
        Assert.Equal(EPaintingItemDataState.Done, item.PaintingItemDataSave.State);
        Assert.Equal(1f, screen.Progress);
        // The painting is marked done at once, but the clean view and the card arrive over the
        // following frames.
        host.Step(90);
        Assert.True(screen.IsClean);
        Assert.True(screen._finish!.IsCardShown);
        Assert.Equal(0f, screen._finish.LayerAlpha); // the grid and numbers are gone

        host.Key("Ctrl+Z");
        host.Step(30);
        // Undo reverses both halves of the Fill, giving back its price and taking away the one
        // credit the cell earned, so the balance is equal and not one higher.
        Assert.Equal(credit, GameManager.Instance.credit); // the Fill's credits are back
        Assert.Equal(EPaintingItemDataState.Painting, item.PaintingItemDataSave.State);
        Assert.False(screen.IsClean);
        Assert.False(screen._finish.IsCardShown);
        Assert.Equal(1f, screen._finish.LayerAlpha);
        Assert.Equal(1, screen.RemainingOf(def.Matrix[last]));

        // Redoing the Fill finishes the painting again, without a second celebration.
        host.Step(200);
        // The first celebration has to be over before the redo. Otherwise the check after it could
        // not tell an old celebration from a new one.
        Assert.False(screen._celebration!.IsShowing);
        host.Key("Ctrl+Y");
        host.Step(90);
        Assert.Equal(EPaintingItemDataState.Done, item.PaintingItemDataSave.State);
        Assert.True(screen.IsClean);
        Assert.True(screen._finish.IsCardShown);
        Assert.False(screen._celebration.IsShowing);
        // The recorder has run since boot, so a single finish sound covers both the first finish
        // and the redone one.
        Assert.Single(audio.Played, p => p.Clip == "FinishAll");
    }

    [Fact]
    public void The_hint_flies_the_view_to_an_unpainted_cell_of_the_selected_color_and_it_blinks()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        host.Key("5");
        host.Step();
        Assert.Equal(5, GameManager.Instance.getCurrentColor().colorIndex);
        host.Key("H");
        // Enough frames for the flight to end; the position checks below need a view at rest.
        host.Step(40);
        var cell = screen.LastHintCell;
        // Checked before the value is used as an index into the matrices.
        Assert.True(cell >= 0);
        Assert.Equal(5, item.PaintingItemData.Matrix![cell]);
        Assert.NotEqual(5, item.PaintingItemDataSave.Matrix![cell]);
        Assert.True(screen._imageParent!.LocalScale.X > 1.2f);
        // The cell is now in the middle of the canvas.
        var (x, y) = AppHost.CellPoint(screen, cell % screen._width, cell / screen._width);
        var middle = host.ReferencePoint(screen._imageParent.Parent!);
        Assert.InRange(x, middle.X - 2, middle.X + 2);
        Assert.InRange(y, middle.Y - 2, middle.Y + 2);
        Assert.True(screen._cellMarkers!.IsBlinking);
        Assert.Equal(0, GameManager.Instance.credit); // hints are free

        // With the selected color done, the hint takes any color left and selects it.
        foreach (var c in CellsOf(item, 5)) screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(c % screen._width, c / screen._width), EPainter.Correct);
        host.Step(2);
        // Finishing color 5 may have moved the selection, so it is put back by hand. The hint then
        // really starts from a color with no cells left.
        GameManager.Instance.setCurrentColor(new MyColor(item.ColorArray[5], 5));
        host.Key("H");
        host.Step(40);
        var other = screen.LastHintCell;
        Assert.NotEqual(5, item.PaintingItemData.Matrix[other]);
        Assert.Equal(item.PaintingItemData.Matrix[other], GameManager.Instance.getCurrentColor().colorIndex);
    }

    [Fact]
    public void The_last_few_cells_of_a_color_are_ringed_at_the_fitted_view()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        host.Key("6");
        host.Step(2);
        var cells = CellsOf(item, 6);
        // Guards the test's own assumption: color 6 needs few enough cells to be ringed, and at
        // least two so that one is still ringed after the touch.
        Assert.InRange(cells.Length, 2, 5);
        // Both sides are sorted because only the set of ringed cells matters, not their order.
        Assert.Equal(cells.OrderBy(c => c), screen._cellMarkers!.RingedCells.OrderBy(c => c));
        AppHost.TouchCell(host, screen, cells[0]);
        Assert.Equal(cells.Skip(1).OrderBy(c => c), screen._cellMarkers.RingedCells.OrderBy(c => c));
        host.Key("2"); // a color with many cells left is not ringed
        host.Step(2);
        Assert.Empty(screen._cellMarkers.RingedCells);
    }

    [Fact]
    public void Progress_shows_on_the_screen_and_on_the_thumbnails_after_painting()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        var numbered = item.PaintingItemData.Matrix!.Count(n => n != 0);
        var progress = screen.Node.GetComponent<PaintingProgress>()!;
        Assert.Equal("0%", progress.m_Text!.Text);
        var cells = CellsOf(item, 2);
        // A tenth of the numbered cells, rounded up, or all cells of color 2 if there are fewer.
        // With 95 numbered cells (95 + 9) / 10 gives 10. Rounding up keeps the share from being
        // zero.
        var paint = Math.Min(cells.Length, (numbered + 9) / 10);
        host.Key("2");
        host.Step();
        foreach (var c in cells.Take(paint)) AppHost.TouchCell(host, screen, c);
        var share = paint / (float)numbered;
        Assert.Equal(share, screen.Progress, 4);
        Assert.Equal(PaintingProgress.PercentText(share), progress.m_Text.Text);
        Assert.True(progress.m_Fill!.Width > 0);
        AppHost.LeavePainting(host);
        Assert.True(item.m_Progress!.IsShowing);
        Assert.Equal(share, item.m_Progress.Share, 4);
        Assert.False(AppHost.Thumbnail(2).m_Progress is { IsShowing: true }); // not started: no bar
    }

    [Fact]
    public void Progress_follows_cells_the_pen_numbers_and_the_eraser_blanks_and_their_undo()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        // Counts the share afresh from the whole matrix, as a check on the progress the screen
        // reports. The pen and the eraser change the number of numbered cells, so the divisor is
        // counted again too. The cast to float prevents an integer division.
        static float Recounted(PaintingState screen)
        {
            var numbered = screen._paintingMatrix.Count(p => p.colorIndex != 0);
            return screen._paintingMatrix.Count(p => p.colorIndex != 0 && p.appliedColorIndex == p.colorIndex) / (float)numbered;
        }
        var matrix = item.PaintingItemData.Matrix!;
        var ones = CellsOf(item, 1);
        AppHost.TouchCell(host, screen, ones[0]);
        AppHost.TouchCell(host, screen, ones[1]);
        var before = screen.Progress;
        Assert.Equal(Recounted(screen), before, 5);

        screen.effectPicked(Tessera.App.Services.ESpecialEffect.Pen, true);
        // Adds one to both the painted and the numbered cells, which raises the share as long as
        // the painting is unfinished: 2 of 100 becomes 3 of 101.
        AppHost.TouchCell(host, screen, Array.IndexOf(matrix, 0)); // a background cell gets a number, painted
        Assert.True(screen.Progress > before);
        Assert.Equal(Recounted(screen), screen.Progress, 5);
        screen.effectPicked(Tessera.App.Services.ESpecialEffect.Eraser, true);
        // The two erased cells act differently. A painted one lowers both counts, 3 of 101 to 2 of
        // 100, while an unpainted one lowers only the divisor, 2 of 100 to 2 of 99.
        AppHost.TouchCell(host, screen, ones[0]); // a painted cell becomes background
        AppHost.TouchCell(host, screen, ones[2]); // and an unpainted one
        Assert.Equal(Recounted(screen), screen.Progress, 5);
        // Three undos take back the two erasures and the pen, newest first. The two ordinary
        // touches remain, so the share must return to the value noted before the pen.
        for (var k = 0; k < 3; k++)
        {
            host.Key("Ctrl+Z");
            host.Step(2);
            Assert.Equal(Recounted(screen), screen.Progress, 5);
        }
        Assert.Equal(before, screen.Progress, 5);
    }

    [Fact]
    public void Focus_dims_other_numbers_outlines_the_cells_left_and_leaves_their_digits_clear()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        host.Key("2");
        host.Step();
        var cells = CellsOf(item, 2);
        AppHost.TouchCell(host, screen, cells[0]);
        host.Key("F");
        host.Step(2);
        Assert.True(screen.IsFocusOn);
        var texture = screen.FocusTexture!;
        var b = screen.FocusBlock;
        // The focus texture gives each cell a block of b by b pixels. With b = 8, a cell in column
        // 3 starts at x = 24 and has its middle at x = 28. The middle shows the dimming, the
        // corner the outline.
        Tessera.Platform.Mathematics.Color Middle(int cell) => texture.GetPixel(cell % screen._width * b + b / 2, cell / screen._width * b + b / 2);
        Tessera.Platform.Mathematics.Color Corner(int cell) => texture.GetPixel(cell % screen._width * b, cell / screen._width * b);
        var otherCell = CellsOf(item, 1)[0];
        Assert.True(Middle(otherCell).a > 0.5f); // another number fades back
        Assert.All(cells, c => Assert.True(screen.FocusLeavesDigitsClear(c), $"cell {c} covers its digits"));
        Assert.True(Corner(cells[1]).a > 0.9f); // a cell left to paint has an outline
        Assert.Equal(0f, Corner(cells[0]).a); // a painted one has none
        // The number layer above the paint still holds the digits of the selected number, at full strength.
        Assert.Equal(1f, screen._bgImg!.Color.a);

        AppHost.TouchCell(host, screen, cells[1]);
        Assert.Equal(0f, Corner(cells[1]).a); // painting in focus mode takes the outline off
        host.Key("Ctrl+Z");
        host.Step(2);
        Assert.True(screen.FocusTexture!.GetPixel(cells[1] % screen._width * b, cells[1] / screen._width * b).a > 0.9f); // and undoing it puts it back
        host.Key("Ctrl+Y");
        host.Step(2);
        // Middle and Corner read this variable when they are called, so assigning it again points
        // both at the screen's current texture.
        texture = screen.FocusTexture!;
        Assert.Equal(0f, Corner(cells[1]).a);
        host.Key("3");
        host.Step(2);
        Assert.True(Middle(cells[1]).a > 0.5f); // another pick refocuses
        host.Key("F");
        host.Step(2);
        Assert.False(screen.IsFocusOn);
        Assert.False(screen._focusImg!.Node.ActiveSelf);
    }

    [Fact]
    public void Keys_zoom_pan_and_fit_and_zooming_out_always_lands_on_the_fitted_view()
    {
        using var host = AppHost.Boot();
        var (screen, _) = Open(host, 1);
        var holder = screen._imageParent!;
        host.Wheel(360, 640, -1); // one small wheel step in
        host.Step();
        Assert.True(holder.LocalScale.X > 1);
        host.Wheel(360, 640, 1); // and out: exactly the fitted view, not refused
        host.Step(20);
        // Compared without tolerance: zooming out has to end on the fitted scale itself, not
        // merely close to it.
        Assert.Equal(1f, holder.LocalScale.X);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);

        host.Key("Equal");
        host.Step();
        host.Key("Equal");
        host.Step();
        // Each press multiplies the scale by 1.25, and 1.25 × 1.25 = 1.5625.
        Assert.Equal(1.5625f, holder.LocalScale.X, 3);
        var at = holder.LocalPosition;
        host.Key("Left");
        host.Step(20);
        Assert.True(holder.LocalPosition.X > at.X); // the view moves left over the painting
        // One press more than the two that zoomed in, so the last one meets the lower limit and
        // must leave the scale at 1.
        for (var k = 0; k < 3; k++)
        {
            host.Key("Minus");
            host.Step();
        }
        host.Step(20);
        Assert.Equal(1f, holder.LocalScale.X);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        host.Key("Equal");
        host.Step();
        host.Key("0");
        host.Step(30);
        Assert.Equal(1f, holder.LocalScale.X, 4);
        Assert.Equal(0f, holder.LocalPosition.Length(), 3);
    }

    [Fact]
    public void The_selected_swatch_is_scrolled_into_view_and_finished_colors_can_leave_the_strip()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        var picker = screen._colorPicker!;
        var last = picker._ListOfColorBtn.Count;
        host.Key(last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Step(40);
        // The content node slides inside its parent, so the parent's rectangle is the visible
        // window of the strip.
        var viewport = picker._content!.Parent!.WorldRect;
        var swatch = picker._ListOfColorBtn[last - 1].Node.WorldRect;
        Assert.True(swatch.X >= viewport.X - 0.5f && swatch.XMax <= viewport.XMax + 0.5f, $"swatch {swatch} outside {viewport}");

        // Finish color 6; it shows a check, and with the switch on it leaves the strip.
        host.Key("6");
        host.Step();
        foreach (var c in CellsOf(item, 6)) AppHost.TouchCell(host, screen, c);
        var six = picker._ListOfColorBtn[5];
        Assert.True(six.IsCompleted);
        Assert.True(six._done!.Node.ActiveSelf);
        picker.ToggleHideFinished();
        host.Step(2);
        Assert.False(six.Node.ActiveSelf);
        // Slots count from zero and only over swatches in the strip. Colors 1 to 5 hold slots 0 to
        // 4, a hidden color reports -1, and color 7 takes slot 5.
        Assert.Equal(-1, picker.SlotOf(6));
        Assert.Equal(5, picker.SlotOf(7)); // the next color moved into its slot
        Assert.NotEqual(6, GameManager.Instance.getCurrentColor().colorIndex);
        picker.ToggleHideFinished();
        host.Step(2);
        Assert.True(six.Node.ActiveSelf);
    }

    [Fact]
    public void A_finished_painting_reopens_clean_and_Next_opens_the_next_unfinished_one()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 9);
        var def = item.PaintingItemData;
        for (var i = 0; i < def.Matrix!.Length; i++)
            if (def.Matrix[i] != 0) screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
        item.Save();
        host.Step(90);
        Assert.True(screen._finish!.IsCardShown);
        AppHost.LeavePainting(host);

        (screen, item) = Open(host, 9);
        // Checked before any further frames than those of opening: a finished painting must not
        // first show its grid and numbers. The card may come later, so it gets 30 frames.
        Assert.True(screen.IsClean);
        Assert.Equal(0f, screen._finish!.LayerAlpha);
        host.Step(30);
        Assert.True(screen._finish.IsCardShown);

        screen._finish.Replay();
        host.Step();
        Assert.True(screen._finish.IsReplaying);
        Assert.True(host.StepUntil(() => !screen._finish.IsReplaying, 2000));
        // The replay must hand the screen back with the normal paint layer visible.
        Assert.True(screen._drawImg!.Node.ActiveSelf);

        // Looked up before Next is called, so there is an expected painting to compare the screen
        // with afterwards.
        var next = PaintingFinish.NextUnfinished(item)!;
        Assert.NotNull(next);
        Assert.NotEqual(EPaintingItemDataState.Done, next.PaintingItemDataSave.State);
        Assert.Equal(def.Category, next.PaintingItemData.Category);
        screen._finish.Next();
        // The game is in the painting state both before and after the change, so the state alone
        // proves nothing. The current item shows that the switch has happened, the other two that
        // it has settled.
        Assert.True(host.StepUntil(() => GameState.Instance!.CurrentState == EGameState.PaintingState && screen.CurrentItem == next && screen.IsBuilt && !screen.IsAnimating, 600));
        Assert.False(screen._finish.IsCardShown);
    }
}

public sealed class TimeLapseExportScenarioTests
{
    /// <summary>
    /// A record of 3 steps and one of 400 must both give a clip between 2 and 6 seconds, so the
    /// length cannot simply follow the number of steps.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(400)]
    public void Share_saves_a_time_lapse_of_crisp_square_cells_a_few_seconds_long_beside_the_picture(int steps)
    {
        using var host = AppHost.Boot();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        // A painting that is not square, so cells being square shows.
        var item = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).First(p => p.PaintingItemData.Width != p.PaintingItemData.Height);
        host.Tap(item.Node);
        var screen = (PaintingState)GameState.Instance.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && screen.IsBuilt && !screen.IsAnimating, 400));
        var def = item.PaintingItemData;
        var cells = Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] != 0).ToList();
        for (var k = 0; k < steps; k++)
        {
            // Goes round the cells as often as needed. Even passes, starting with the first, use
            // the cell's own number; odd passes use the next one up, wrapping to 1 and so skipping
            // 0. With five colors, 2 becomes 3 and 5 becomes 1.
            var c = cells[k % cells.Count];
            // Wrong, then right again, so every touch is a record step.
            var color = k / cells.Count % 2 == 0 ? def.Matrix[c] : def.Matrix[c] % (item.ColorArray.Length - 1) + 1;
            GameManager.Instance.setCurrentColor(new MyColor(item.ColorArray[color], color));
            screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(c % def.Width, c / def.Width), EPainter.Selected);
        }
        item.Save();
        // The two terms add up to steps in either case. With 150 cells, 400 steps give 150 + 250,
        // and 3 steps give 3 + 0.
        Assert.Equal(Math.Min(steps, cells.Count) + Math.Max(0, steps - cells.Count), item.PaintingItemDataSave.RecordList!.Count);

        GameState.Instance.PushState(EGameState.ShareState);
        AppHost.Settle(host);
        var share = (Tessera.App.Share.ShareState)GameState.Instance.GetStateObject(EGameState.ShareState)!;
        host.Tap(share.m_ShareButton!.Node);
        var sheet = (RecordingShareSheet)host.Services.ShareSheet;
        // The animation is encoded off the frame loop, in real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the second share, the animation; the picture is the first. Frames keep running
        // meanwhile, and the time limit turns a stuck export into a failed count below instead of
        // a hang.
        while (sheet.Shares.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(2, sheet.Shares.Count);
        var gif = sheet.Shares[1].Path;
        Assert.Equal(Path.Combine(host.Services.DataPath, "TimeLapse.gif"), gif);

        using var image = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(gif);
        var scale = Tessera.App.Share.TimeLapseGif.CellScale(def.Width, def.Height);
        Assert.Equal((def.Width * scale, def.Height * scale), (image.Width, image.Height));
        var frames = image.Frames.Count;
        Assert.InRange(frames, 2, Tessera.App.Share.TimeLapseGif.MaxFrames + 1);
        // GIF frame delays are in hundredths of a second, hence the division: 40 frames with a
        // delay of 10 last 4 seconds.
        var total = Enumerable.Range(0, frames).Sum(f => image.Frames[f].Metadata.GetGifMetadata().FrameDelay) / 100.0;
        Assert.InRange(total, 2.0, 6.0);
        // The last frame is the painting as saved, every cell one flat square of its exact color.
        var last = image.Frames[frames - 1];
        var saved = share.m_OriginalTexture!; // the painting as saved (the replay on screen may still run)
        for (var cy = 0; cy < def.Height; cy++)
        for (var cx = 0; cx < def.Width; cx++)
        {
            var expected = saved.GetPixel(cx, cy);
            // Texture rows count from the bottom and image rows from the top, so the row is
            // flipped. With height 10 and scale 8, row 0 starts at pixel row 72 and row 9 at 0.
            var top = (def.Height - 1 - cy) * scale;
            var corner = last[cx * scale, top];
            // The opposite corner of the same block. A wrong scale or a smoothed enlargement would
            // tend to make it differ from the first corner.
            var far = last[cx * scale + scale - 1, top + scale - 1];
            Assert.Equal(corner, far);
            // Cells that are not fully opaque still have to be flat, but their color is not
            // compared, because the saved value alone does not give an opaque color to expect.
            if (expected.a < 1) continue;
            Assert.Equal((Tessera.Platform.Mathematics.Color.ToByte(expected.r), Tessera.Platform.Mathematics.Color.ToByte(expected.g), Tessera.Platform.Mathematics.Color.ToByte(expected.b)), (corner.R, corner.G, corner.B));
        }
    }
}
