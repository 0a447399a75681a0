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
