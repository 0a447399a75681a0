using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

public class DropAnywhereTests
{
    private static PhotoRig AtLibrary()
    {
        var rig = new PhotoRig();
        rig.Machine.PopStateUntilReach([EGameState.MenuState]);
        AppHost.Settle(rig.Host);
        return rig;
    }

    [Theory]
    [InlineData(EGameState.MenuState)]
    [InlineData(EGameState.CategoryState)]
    [InlineData(EGameState.MyArtworkState)]
    [InlineData(EGameState.ImportState)]
    [InlineData(EGameState.PaintingState)]
    [InlineData(EGameState.ShareState)]
    [InlineData(EGameState.VerifyImageStage)]
    public void A_picture_dropped_on_any_screen_starts_the_photo_import_with_it(EGameState start)
    {
        using var rig = AtLibrary();
        var menu = (MainMenuState)rig.Machine.GetStateObject(EGameState.MenuState)!;
        switch (start)
        {
            case EGameState.CategoryState:
                menu.CategoryItemList[0].m_SeeAllButton!.Click();
                break;
            case EGameState.PaintingState or EGameState.ShareState:
                rig.Host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
                rig.Host.Step(60);
                if (start == EGameState.ShareState) rig.Machine.PushState(EGameState.ShareState);
                break;
            case EGameState.VerifyImageStage:
                rig.Host.Drop(rig.Png("first.png", 64, 64));
                rig.WaitForPicture();
                break;
            case EGameState.MenuState:
                break;
            default:
                rig.Machine.PushState(start);
                break;
        }
        AppHost.Settle(rig.Host);
        Assert.Equal(start, rig.Machine.CurrentState);

        rig.Host.Drop(rig.Png("photo.png", 120, 80));
        rig.WaitForPicture();
        AppHost.Settle(rig.Host);

        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        Assert.Equal([EGameState.VerifyImageStage, EGameState.CameraState, EGameState.ImportState, EGameState.MenuState], rig.Machine.Stack);
        Assert.Equal((96, 96), (rig.Verify.m_OriginalTexture!.Width, rig.Verify.m_OriginalTexture.Height));
        Assert.Equal("", PopupManager.Instance!.NoticeText);
    }

    [Theory]
    [InlineData("notes.txt", "some text", FileDrop.NotAPicture, EGameState.MenuState)]
    [InlineData("broken.png", "not a png at all", "That file is not a PNG or JPEG picture.", EGameState.CameraState)]
    public void Anything_else_dropped_gets_a_short_notice_and_nothing_is_imported(string name, string content, string notice, EGameState endsOn)
    {
        using var rig = AtLibrary();
        var file = Path.Combine(rig.Files.Path, name);
        File.WriteAllText(file, content);

        rig.Host.Drop(file);
        rig.Host.Step(3);
        if (endsOn == EGameState.CameraState) rig.WaitForPicture();
        AppHost.Settle(rig.Host);

        Assert.Equal(notice, PopupManager.Instance!.NoticeText);
        Assert.Contains(notice, AppHost.VisibleTexts(rig.Host));
        Assert.Equal(endsOn, rig.Machine.CurrentState);
        rig.Host.Step(300);
        Assert.Equal("", PopupManager.Instance.NoticeText); // it goes by itself
    }
}
