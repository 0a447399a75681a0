using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class QuickClickTests
{
    [Theory]
    // events since the last frame (P press, R release), down before, the phases handed out, down after
    [InlineData("PR", false, "Began Ended", false)]   // a click shorter than a frame
    [InlineData("RP", true, "Ended Began", true)]     // a quick double click: one touch ends, the next begins
    [InlineData("PRP", false, "Began Ended Began", true)]
    [InlineData("", true, "Stationary", true)]
    [InlineData("", false, "", false)]
    [InlineData("P", true, "Stationary", true)]       // a press already handed out is not handed out twice
    [InlineData("R", false, "", false)]
    public void Every_press_and_release_of_the_mouse_becomes_a_touch_phase(string events, bool downBefore, string phases, bool downAfter)
    {
        var touches = new MouseButtonTouches();
        if (downBefore) touches.AddTouches([true], Vector2.Zero, Vector2.Zero, new List<Touch>());
        var frame = new List<Touch>();

        touches.AddTouches(events.Select(e => e == 'P').ToArray(), new Vector2(5, 5), new Vector2(5, 5), frame);

        Assert.Equal(phases, string.Join(" ", frame.Select(t => t.Phase)));
        Assert.Equal(downAfter, touches.IsDown);
    }

    [Theory]
    // events at their x (P press, R release), the pointer's x now, down before, the touches handed out
    [InlineData("P0", 30, false, "Began@0 Moved@30")]            // pressed, then moved on before the frame ended
    [InlineData("P0 R30", 30, false, "Began@0 Moved@30 Ended@30")] // a quick drag within one frame
    [InlineData("R30", 30, true, "Moved@30 Ended@30")]            // a held pointer moved and let go in one frame
    [InlineData("R0", 30, true, "Ended@0")]                      // let go where it was; the move after is a hover
    [InlineData("P0 R0", 0, false, "Began@0 Ended@0")]
    public void Each_press_and_release_happens_where_the_pointer_was_then(string events, float now, bool downBefore, string expected)
    {
        var touches = new MouseButtonTouches();
        if (downBefore) touches.AddTouches([new ButtonEvent(true, Vector2.Zero)], Vector2.Zero, Vector2.Zero, new List<Touch>());
        var frame = new List<Touch>();
        var placed = events.Split(' ').Select(e => new ButtonEvent(e[0] == 'P', new Vector2(float.Parse(e[1..], System.Globalization.CultureInfo.InvariantCulture), 0))).ToArray();

        touches.AddTouches(placed, new Vector2(now, 0), Vector2.Zero, frame);

        Assert.Equal(expected, string.Join(" ", frame.Select(t => $"{t.Phase}@{t.Position.X}")));
    }

    // The window's quick strokes as the button log hands them over, through the whole game to the painting's record.
    // Cells are columns of the tulip's row 21 (a row of numbered cells): 10 where the press lands, 13 and 16 further on.
    [Theory]
    [InlineData("press 10, rest, move 13, move 16, release 16", "10 11 12 13 14 15 16")] // every cell crossed on the way
    [InlineData("press 10, rest, release 16", "10 11 12 13 14 15 16")]                   // moved and let go within one frame
    [InlineData("press 10, move 13, release 13", "10")]             // quicker than the paint delay: a tap where it was pressed
    [InlineData("press 10 move 13, release 13", "10")]              // pressed and moved on within one frame
    public void A_quick_stroke_in_the_window_paints_from_the_cell_it_was_pressed_on_to_the_cell_it_was_let_go_on(string stroke, string painted)
    {
        using var host = AppHost.Boot();
        var (screen, item) = AppHost.OpenPainting(host, 1);
        Vector2 Cell(int x)
        {
            var (rx, ry) = AppHost.CellPoint(screen, x, 21);
            return host.Runtime.Screen.ReferenceToScreen(rx, ry);
        }
        var touches = new MouseButtonTouches();
        var last = Cell(10);
        void Frame(Vector2 now, params ButtonEvent[] events)
        {
            var frame = new InputFrame { PointerPosition = now };
            touches.AddTouches(events, now, last, frame.Touches);
            last = now;
            host.Runtime.Step(frame);
        }
        foreach (var part in stroke.Split(", "))
        {
            var words = part.Split(' ');
            switch (words[0])
            {
                case "press" when words.Length == 4: // pressed, and the pointer went on in the same frame
                    Frame(Cell(int.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture)), new ButtonEvent(true, Cell(10)));
                    break;
                case "press":
                    Frame(Cell(10), new ButtonEvent(true, Cell(10)));
                    break;
                case "rest":
                    for (var i = 0; i < 10; i++) Frame(last);
                    break;
                case "move":
                    Frame(Cell(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)));
                    break;
                case "release":
                    var at = Cell(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                    Frame(at, new ButtonEvent(false, at));
                    break;
            }
        }
        for (var i = 0; i < 10; i++) Frame(last); // any delayed paint lands

        var row = Enumerable.Range(0, screen._width).Where(x => screen._paintingMatrix[21 * screen._width + x].appliedColorIndex != 0);
        Assert.Equal(painted, string.Join(" ", row));
        Assert.Equal(painted.Split(' ').Length, item.PaintingItemDataSave.Matrix!.Count(n => n != 0));
    }

    [Fact]
    public void Clicks_within_one_frame_work_on_thumbnails_palette_tools_cells_back_and_tabs()
    {
        using var host = AppHost.Boot();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        var tulip = menu.CategoryItemList[0].PaintingItemList.Single(p => p.PaintingItemData.ID == 1);

        host.Click(tulip.Node);
        var screen = (PaintingState)GameState.Instance.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && !screen.IsAnimating &&
            PopupManager.Instance is { IsShowingLoadingPanel: false } && screen._drawBgTexture != null, 300), "a quick click did not open the painting");

        var swatch = host.Runtime.FindObjectsOfType<ColorPickerBtn>().Single(b => b._color.colorIndex == 2);
        host.Click(swatch.Node);
        Assert.Equal(2, GameManager.Instance.getCurrentColor().colorIndex);

        var def = tulip.PaintingItemData;
        var cell = Array.IndexOf(def.Matrix!, 2);
        var layer = screen._bgImg!.Node.WorldRect;
        host.Click(layer.X + (cell % def.Width + 0.5f) * layer.Width / def.Width + 360, 640 - (layer.Y + (cell / def.Width + 0.5f) * layer.Height / def.Height));
        host.Step(8);
        Assert.Equal(2, tulip.PaintingItemDataSave.Matrix![cell]);

        var eraser = host.Runtime.FindObjectsOfType<EffectBtn>().Single(b => b._effect == Tessera.App.Services.ESpecialEffect.Eraser);
        host.Click(eraser.Node);
        Assert.Equal(Tessera.App.Services.ESpecialEffect.Eraser, screen._specialEffect);

        host.Click(FindBack(host, screen));
        AppHost.Settle(host);
        Assert.Equal(EGameState.MenuState, GameState.Instance.CurrentState);

        host.Click(AppHost.FindButton(host, "IMPORT").Node);
        AppHost.Settle(host);
        Assert.Equal(EGameState.ImportState, GameState.Instance.CurrentState);
    }

    [Fact]
    public void A_script_click_presses_and_releases_in_the_same_frame()
    {
        Assert.True(Script.TryParse("click 10 20\nwait 1", "s", out var script, out var error), error);
        var player = new ScriptPlayer(script);
        var frame = player.NextFrame(new Tessera.Platform.Rendering.ScreenInfo(720, 1280));
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], frame.Touches.Select(t => t.Phase));
        Assert.Empty(player.NextFrame(new Tessera.Platform.Rendering.ScreenInfo(720, 1280)).Touches);
    }

    private static Tessera.Platform.Scenes.Node FindBack(HeadlessHost host, PaintingState screen) =>
        screen.Node.GetComponentsInChildren<Button>().First(b => b.Node.Name == "Back").Node;
}
