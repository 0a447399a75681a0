/*
 * Plays one share from start to end: a cell is painted, the share screen replays it, the picture
 * and the time-lapse go to a recording share sheet, and closing returns to the painting. Each step
 * works on the screen the step before it left, so the order cannot change. The painting's texture
 * is compared by reference, which shows that the share screen uses the same object.
 */
using Tessera.App.Coloring;
using Tessera.App.Library;
using Tessera.App.Share;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class ShareScenarioTests
{
    [Fact]
    public void A_painted_cell_replays_on_the_share_screen_is_shared_as_a_png_and_Close_goes_back_to_the_painting()
    {
        using var host = AppHost.Boot();
        var (painting, tulip) = AppHost.OpenPainting(host, 1);
        host.Step(20);
        var def = tulip.PaintingItemData;
        var cell = Array.IndexOf(def.Matrix!, 1);
        var layer = painting._bgImg!.Node.WorldRect;
        // The index splits into column (cell % Width) and row (cell / Width), and 0.5 aims at the
        // cell's middle. World x is shifted by 360 and world y is flipped about 640 to get tap
        // coordinates. With a width of 50, cell 103 is column 3, row 2, so the tap lands 3.5/50
        // across the layer.
        host.Tap(layer.X + (cell % def.Width + 0.5f) * layer.Width / def.Width + 360, 640 - (layer.Y + (cell / def.Width + 0.5f) * layer.Height / def.Height));
        host.Step(10);
        Assert.Single(tulip.PaintingItemDataSave.RecordList!);

        host.Tap(AppHost.FindButton(host, "SHARE").Node);
        host.Step();
        var share = (ShareState)GameState.Instance!.GetStateObject(EGameState.ShareState)!;
        Assert.Equal(EGameState.ShareState, GameState.Instance.CurrentState);
        Assert.Same(tulip.CurrentTexture, share.m_Image!.Texture);
        Assert.True(host.StepUntil(() => share.m_ReplayButton!.Node.ActiveSelf && !share.IsAnimating, 60), "the replay did not end");

        host.Tap(share.m_ShareButton!.Node);
        var sheet = (RecordingShareSheet)host.Services.ShareSheet;
        // The two shares need not arrive together, so the list is polled until it holds both
        // before their order is compared.
        Assert.True(AppHost.StepUntilReal(host, () => sheet.Shares.Count == 2), "the picture and the time-lapse were not both shared");
        Assert.Equal([("ScreenShot.png", "image/png"), ("TimeLapse.gif", "image/gif")], sheet.Shares.Select(s => (Path.GetFileName(s.Path), s.Mime)));
        // One note tells of both, however long the time-lapse took (it waits for it).
        var note = "Saved to " + sheet.Shares[0].Path + ShareState.TimeLapseNote;
        Assert.True(host.StepUntil(() => AppHost.VisibleTexts(host).Contains(note), 30), "the note of the picture and its time-lapse is not shown");

        host.Tap(share.m_CloseButton!.Node);
        host.Step();
        AppHost.Settle(host);
        Assert.Equal(EGameState.PaintingState, GameState.Instance.CurrentState);
    }
}
