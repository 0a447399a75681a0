using System.Globalization;
using Tessera.App.Coloring;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Storage;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>
/// The palette strip as a player meets it from painting to painting: the wheel over it, the selection when a painting
/// opens with its first color finished, and where the strip stands when the next painting opens.
/// </summary>
public sealed class PaletteStripScenarioTests
{
    private static (PaintingState Screen, PaintingItem Item) Open(HeadlessHost host, int id)
    {
        var opened = AppHost.OpenPainting(host, id);
        host.Step(40); // the strip glides to the selection
        return opened;
    }

    private static ScrollView Strip(PaintingState screen) => screen._colorPicker!._content!.Parent!.GetComponent<ScrollView>()!;

    private static bool InView(PaintingState screen, int number)
    {
        var picker = screen._colorPicker!;
        var viewport = picker._content!.Parent!.WorldRect;
        var swatch = picker._ListOfColorBtn[number - 1].Node;
        var r = swatch.WorldRect;
        return swatch.ActiveInHierarchy && r.X >= viewport.X - 0.5f && r.XMax <= viewport.XMax + 0.5f;
    }

    private static bool Ringed(PaintingState screen, int number) =>
        screen._colorPicker!._ListOfColorBtn[number - 1]._itemSeleted!.Node.ActiveSelf;

    [Fact]
    public void The_wheel_over_the_strip_scrolls_the_strip_and_leaves_the_zoom_alone_while_over_the_canvas_it_zooms()
    {
        using var host = AppHost.Boot();
        var (screen, _) = Open(host, 10); // 21 colors: the strip scrolls
        var holder = screen._imageParent!;
        var strip = Strip(screen);
        Assert.True(strip.MaxOffset > 0);
        var (sx, sy) = host.ReferencePoint(screen._colorPicker!._ListOfColorBtn[1].Node);

        host.Wheel(sx, sy, 2);
        host.Step(3);
        Assert.True(strip.Offset > 0, "the strip did not scroll");
        Assert.Equal(1f, holder.LocalScale.X);
        host.Wheel(sx, sy, -2);
        host.Step(3);
        Assert.Equal(1f, holder.LocalScale.X); // turned away from the player: a zoom in over the canvas, nothing here

        host.Wheel(360, 550, -1);
        host.Step(3);
        Assert.True(holder.LocalScale.X > 1f, "the wheel over the canvas did not zoom");
    }

    [Fact]
    public void A_painting_reopened_with_its_first_color_finished_starts_on_a_color_with_cells_left_shown_and_ringed()
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var (screen, item) = Open(host, 1);
        var def = item.PaintingItemData;
        for (var i = 0; i < def.Matrix!.Length; i++)
            if (def.Matrix[i] == 1) screen.drawOnePixel(new Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
        Assert.Equal(0, screen.RemainingOf(1));
        item.Save();
        host.Step(5);
        screen._colorPicker!.ToggleHideFinished(); // and the finished swatch leaves the strip
        AppHost.LeavePainting(host);

        foreach (var hidden in new[] { true, false })
        {
            (screen, _) = Open(host, 1);
            Assert.Equal(hidden, screen._colorPicker!.HideFinished);
            var selected = GameManager.Instance.getCurrentColor().colorIndex;
            Assert.Equal(2, selected);
            Assert.True(screen.RemainingOf(selected) > 0);
            Assert.True(Ringed(screen, selected), "the selected swatch has no ring");
            Assert.False(Ringed(screen, 1));
            Assert.True(InView(screen, selected), "the selected swatch is not on screen");
            screen._colorPicker.ToggleHideFinished();
            AppHost.LeavePainting(host);
        }
    }

    [Fact]
    public void The_next_painting_opens_with_its_strip_at_the_start_and_hiding_finished_colors_keeps_the_selection_in_view()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 10);
        var strip = Strip(screen);
        var (sx, sy) = host.ReferencePoint(screen._colorPicker!._ListOfColorBtn[1].Node);
        host.Wheel(sx, sy, 30);
        host.Step(3);
        Assert.Equal(strip.MaxOffset, strip.Offset);
        AppHost.LeavePainting(host);

        (screen, _) = Open(host, 8); // 16 colors
        Assert.Equal(0f, Strip(screen).Offset);
        Assert.True(InView(screen, 1));
        AppHost.LeavePainting(host);

        // Finish the first three colors of painting 10, look at the far end of the strip, then hide the finished ones:
        // the selected color moved to the fourth slot, and the strip follows it.
        (screen, item) = Open(host, 10);
        var def = item.PaintingItemData;
        for (var k = 1; k <= 3; k++)
        {
            host.Key(k.ToString(CultureInfo.InvariantCulture));
            host.Step(2);
            for (var i = 0; i < def.Matrix!.Length; i++)
                if (def.Matrix[i] == k) screen.drawOnePixel(new Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
        }
        host.Step(40);
        var selected = GameManager.Instance.getCurrentColor().colorIndex;
        Assert.Equal(4, selected);
        strip = Strip(screen);
        host.Wheel(sx, sy, 30);
        host.Step(3);
        Assert.False(InView(screen, selected));
        screen._colorPicker!.ToggleHideFinished();
        host.Step(40);
        Assert.True(InView(screen, selected), "hiding the finished colors left the selected swatch off screen");
        screen._colorPicker.ToggleHideFinished();
        host.Step(2);
    }

    [Fact]
    public void The_color_in_hand_is_still_in_hand_after_a_visit_to_the_share_screen_but_not_after_leaving()
    {
        using var host = AppHost.Boot();
        var (screen, item) = Open(host, 1);
        host.Key("3");
        host.Step(2);
        Assert.Equal(3, GameManager.Instance.getCurrentColor().colorIndex);

        host.Tap(AppHost.FindButton(host, "SHARE").Node);
        host.Step();
        Assert.Equal(EGameState.ShareState, GameState.Instance!.CurrentState);
        AppHost.Settle(host);
        host.Key("Escape");
        host.Step();
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && screen.IsBuilt &&
            !screen.IsAnimating, 400), "the painting did not come back");
        host.Step(40);
        Assert.Equal(3, GameManager.Instance.getCurrentColor().colorIndex);
        Assert.True(Ringed(screen, 3));
        Assert.False(Ringed(screen, 1));
        Assert.True(InView(screen, 3));
        // The shade lies over the cells of the color in hand.
        var def = item.PaintingItemData;
        var three = Array.IndexOf(def.Matrix!, 3);
        Assert.True(screen._hintBgTexture!.GetPixel(three % def.Width, three / def.Width).a > 0);

        AppHost.LeavePainting(host);
        (screen, _) = Open(host, 1);
        Assert.Equal(1, GameManager.Instance.getCurrentColor().colorIndex);
        Assert.True(Ringed(screen, 1));
    }
    // Window shapes whose strips end, before the clip is fitted, 1 unit into a swatch (720 wide), 49 units into one
    // (768), in a gap (800) and most of a swatch in (1280).
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(600, 1000)]
    [InlineData(800, 1280)]
    [InlineData(1000, 1000)]
    public void At_rest_the_strip_never_shows_a_thin_sliver_of_a_swatch_at_either_edge(int width, int height)
    {
        using var host = AppHost.Boot(new HeadlessOptions { Width = width, Height = height });
        var (screen, _) = Open(host, 10); // 21 colors: the strip scrolls at every width here
        var picker = screen._colorPicker!;
        var strip = Strip(screen);
        Assert.True(strip.MaxOffset > 0);
        var toggle = picker._content!.Parent!.Parent!.Find("HideFinished")!.WorldRect;

        // The rest positions: the start, a color far along the strip brought into view, and back to the first.
        foreach (var number in new[] { 0, 21, 12, 1 })
        {
            if (number > 0)
            {
                picker.BringIntoView(number);
                host.Step(60);
            }
            var viewport = picker._content.Parent.WorldRect;
            Assert.True(viewport.XMax <= toggle.X, "the strip runs under the HIDE switch");
            foreach (var button in picker._ListOfColorBtn)
            {
                var r = button.Node.WorldRect;
                var shown = Math.Clamp(Math.Min(r.XMax, viewport.XMax) - Math.Max(r.X, viewport.X), 0, r.Width);
                Assert.True(shown == 0 || shown >= r.Width / 2,
                    $"{width}x{height}, offset {strip.Offset}: swatch {button._color.colorIndex} shows {shown / r.Width:P0} of itself at the strip's edge");
                // Nothing of a swatch out of view reaches the edge either (its soft rim).
                if (shown == 0) Assert.True(r.X >= viewport.XMax + 1 || r.XMax <= viewport.X - 1, $"swatch {button._color.colorIndex} touches the edge");
            }
        }
    }
    [Fact]
    public void The_HIDE_SHOW_choice_is_stored_and_read_again_at_the_next_start()
    {
        using var folder = new TempFolder();
        HeadlessHost Start() => AppHost.Boot(new HeadlessOptions { DataPath = folder.Path, Prefs = new SqliteKeyValueStore(folder.Path) });
        Node Switch(PaintingState screen) => screen._colorPicker!._content!.Parent!.Parent!.Find("HideFinished")!;
        string Caption(PaintingState screen) => Switch(screen).Find("Caption")!.GetComponent<Label>()!.Text;

        // First start: color 1 of the tulip finished, then the finished colors hidden with the switch.
        using (var host = Start())
        {
            var (screen, item) = Open(host, 1);
            Assert.False(screen._colorPicker!.HideFinished);
            Assert.Equal("HIDE", Caption(screen));
            var def = item.PaintingItemData;
            for (var i = 0; i < def.Matrix!.Length; i++)
                if (def.Matrix[i] == 1) screen.drawOnePixel(new Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
            item.Save();
            host.Tap(Switch(screen));
            host.Step(5);
            Assert.True(screen._colorPicker.HideFinished);
        }

        // Each later start finds the strip as the player left it, switch caption included, and flips it back.
        foreach (var hidden in new[] { true, false })
            using (var host = Start())
            {
                var (screen, _) = Open(host, 1);
                var picker = screen._colorPicker!;
                Assert.Equal(hidden, picker.HideFinished);
                Assert.Equal(hidden ? "SHOW" : "HIDE", Caption(screen));
                Assert.Equal(!hidden, picker._ListOfColorBtn[0].Node.ActiveSelf); // the finished color 1
                Assert.True(InView(screen, 2));
                host.Tap(Switch(screen));
                host.Step(5);
                Assert.Equal(!hidden, picker.HideFinished);
                Assert.Equal(hidden ? "HIDE" : "SHOW", Caption(screen));
            }
        using var store = new SqliteKeyValueStore(folder.Path);
        Assert.Equal(1, store.GetInt(ColorPicker.HideFinishedKey, -1));
    }
}
