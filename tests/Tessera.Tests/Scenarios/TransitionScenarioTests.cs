/*
 * Steps the game one frame at a time through screen switches and asserts inside the loop, so a
 * flaw that lasts a single frame fails the test. The cases cover the library and a category, the
 * share screen over a painting, and the camera and verify screens of the photo import. Loops are
 * capped at 60 frames, and the frame count is checked afterwards to tell a finished switch from
 * one that hung or never animated. The import cases share OpenCamera to reach a live preview.
 */
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>Screen switches looked at frame by frame: what each screen shows while it comes and goes.</summary>
public class TransitionScenarioTests
{
    [Fact]
    public void See_all_and_back_keep_both_screens_whole_in_every_frame_of_the_switch()
    {
        using var host = AppHost.Boot();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        var category = (CategoryState)GameState.Instance.GetStateObject(EGameState.CategoryState)!;
        var (nature, game) = (menu.CategoryItemList[0], menu.CategoryItemList[1]);
        // Sizes and positions are taken before the tap, as the baseline that every frame of both
        // switches is compared with.
        var natureHeight = nature.Node.WorldRect.Height;
        var gameTop = game.Node.WorldRect.YMax;
        var thumbnails = nature.PaintingItemList.Count;
        // Destroyed children are left out, since a node can still be listed in its grid after it
        // has been marked for removal.
        int Pictures(Tessera.Platform.Scenes.Node grid) => grid.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);

        host.Tap(nature.m_SeeAllButton!.Node);
        var frames = 0;
        do
        {
            host.Step();
            frames++;
            // The library fades out as it was: its Nature row full, the Game row where it was.
            if (menu.Node.ActiveSelf)
            {
                Assert.Equal(thumbnails, Pictures(nature.m_Grid!));
                Assert.Equal(natureHeight, nature.Node.WorldRect.Height, 2);
                Assert.Equal(gameTop, game.Node.WorldRect.YMax, 2);
            }
            // The real thumbnails must be in the category grid from the first frame on, not just
            // when the animation ends.
            Assert.Equal(thumbnails, category.m_Grid!.Children.Count(c => c.GetComponent<PaintingItem>() != null));
        } while ((menu.IsAnimating || category.IsAnimating) && frames < 60);
        // The loop stops at 60 whatever happens, so 60 means the switch did not end in time, and
        // fewer than 10 means there was hardly an animation to watch.
        Assert.InRange(frames, 10, 59);
        host.Step(2);
        // Once the library is hidden its pictures of the borrowed thumbnails are gone.
        Assert.Empty(host.Runtime.FindObjectsOfType<ThumbnailStandIn>());
        Assert.Equal(0, Pictures(nature.m_Grid!));

        host.Key("Back");
        frames = 0;
        do
        {
            host.Step();
            frames++;
            // On the way back the roles swap: the category keeps a full set of pictures while it
            // fades, although the real thumbnails are already in the library's row.
            if (category.Node.ActiveSelf) Assert.Equal(thumbnails, Pictures(category.m_Grid!));
            Assert.Equal(thumbnails, nature.m_Grid!.Children.Count(c => c.GetComponent<PaintingItem>() != null));
            Assert.Equal(natureHeight, nature.Node.WorldRect.Height, 2);
        } while ((menu.IsAnimating || category.IsAnimating) && frames < 60);
        host.Step(2);
        Assert.Empty(host.Runtime.FindObjectsOfType<ThumbnailStandIn>());
        // Comparing the whole sequence proves that each thumbnail is back in its old order and
        // that no extra child stayed in the grid.
        Assert.Equal(nature.PaintingItemList.Select(p => p.Node), nature.m_Grid!.Children);
    }

    [Fact]
    public void The_share_screen_opens_over_the_painting_and_closes_off_it_without_moving_it()
    {
        using var host = AppHost.Boot();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
        var painting = (PaintingState)GameState.Instance.GetStateObject(EGameState.PaintingState)!;
        // Being the current state is not enough: the opening animation must be over and the
        // background texture present, or the baseline rectangle would be taken from a painting
        // still on its way in.
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && !painting.IsAnimating && painting._bgTexture != null, 300));
        host.Step(30);
        var share = GameState.Instance.GetStateObject(EGameState.ShareState)!;
        var whole = painting.Node.WorldRect;

        // Steps until neither screen animates. It serves both directions, so the caller must push
        // or pop the share state just before calling it.
        void Watch()
        {
            var frames = 0;
            do
            {
                host.Step();
                frames++;
                // The painting stays whole and in place beneath the share screen until it is covered or uncovered.
                if (painting.Node.ActiveSelf)
                {
                    Assert.Equal(whole, painting.Node.WorldRect);
                    Assert.Equal(Vector3.One, painting.Node.LocalScale);
                    Assert.Equal(1, painting.ScreenGroup!.Alpha, 3);
                }
            } while ((painting.IsAnimating || share.IsAnimating) && frames < 60);
            Assert.InRange(frames, 10, 59);
        }

        // The state is pushed directly instead of through the SHARE button, so the switch starts
        // with the first frame that Watch steps.
        GameState.Instance.PushState(EGameState.ShareState);
        Watch();
        Assert.False(painting.Node.ActiveSelf);
        Assert.Equal(Vector3.One, share.Node.LocalScale);

        GameState.Instance.PopState();
        Watch();
        Assert.True(painting.Node.ActiveSelf);
        Assert.False(share.Node.ActiveSelf);
    }

    // Import, then the camera, stepped until a camera frame is on its preview.
    private static Tessera.App.Import.CameraState OpenCamera(Tessera.Platform.Hosting.HeadlessHost host)
    {
        // Import is pushed and settled first, so the camera opens on top of it as the next state
        // in the stack.
        var gs = GameState.Instance!;
        gs.PushState(EGameState.ImportState);
        AppHost.Settle(host);
        gs.PushState(EGameState.CameraState);
        var camera = (Tessera.App.Import.CameraState)gs.GetStateObject(EGameState.CameraState)!;
        Assert.True(host.StepUntil(() => !camera.IsAnimating && camera.m_ScaleTexture != null, 120), "no camera frame reached the preview");
        return camera;
    }

    [Fact]
    public void The_camera_keeps_showing_the_picture_taken_while_it_slides_away()
    {
        using var host = AppHost.Boot();
        var gs = GameState.Instance!;
        var camera = OpenCamera(host);

        host.Tap(camera.m_TakePictureButton!.Node);
        // Read as soon as Tap returns, before the camera is stepped further, so the loop below
        // covers the slide from its start.
        var picture = Tessera.App.Content.DataManager.Instance.CurrentImportImage;
        Assert.NotNull(picture);
        var frames = 0;
        // The counter rises only while the camera is active. A camera that hides after 25 frames
        // leaves it at 25, while one that never hides leaves it at 61 and fails the range check.
        while (camera.Node.ActiveSelf && frames++ < 60)
        {
            Assert.Same(picture, camera.m_Image!.Texture);
            host.Step();
        }
        Assert.InRange(frames, 10, 59);

        // Back from the verify screen the camera no longer shows the picture it handed over.
        gs.PopState();
        host.Step();
        Assert.NotSame(picture, camera.m_Image!.Texture);
    }

    [Fact]
    public void The_verify_screen_keeps_its_preview_while_it_leaves_for_the_new_painting()
    {
        using var host = AppHost.Boot();
        var gs = GameState.Instance!;
        var camera = OpenCamera(host);
        host.Tap(camera.m_TakePictureButton!.Node);
        var verify = (Tessera.App.Import.VerifyImageState)gs.GetStateObject(EGameState.VerifyImageStage)!;
        Assert.True(host.StepUntil(() => gs.CurrentState == EGameState.VerifyImageStage && !verify.IsAnimating, 120));

        host.Tap(verify.m_UseButton!.Node);
        var frames = 0;
        // Both conditions are needed: the verify screen may be hidden before the painting state is
        // current, or the other way round, and the switch is over only when both have happened.
        while ((verify.Node.ActiveSelf || gs.CurrentState != EGameState.PaintingState) && frames++ < 60)
        {
            // A released texture is still a non-null reference, so the preview is checked for
            // release as well as for presence.
            if (verify.Node.ActiveSelf) Assert.True(verify.m_Image!.Texture is { IsReleased: false }, $"frame {frames}: the preview is gone");
            host.Step();
        }
        Assert.InRange(frames, 10, 59);
        // Hidden, the screen holds no picture any more.
        Assert.Null(verify.m_Image!.Texture);
        Assert.Null(verify.m_OriginalTexture);
    }
}
