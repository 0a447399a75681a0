/*
 * Checks the enter and exit transitions of a screen for each kind of effect, mostly frame by
 * frame. A helper builds the state machine rig and sets the effect on the CategoryState screen;
 * tests then push and pop that state and step the host. The default duration is 0.25 s, or 15
 * frames, so tests look at the first frame for the start pose and step a frame or two beyond the
 * end for the final one. Interactable, IsAnimating and the node's active flag tell whether a
 * transition is still running.
 */
using System.Numerics;
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Shell;

public class TransitionTests
{
    /// <summary>
    /// The effect is set before any push, because the transition begins inside the push. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private static (StateMachineRig rig, JournalState screen) Rig(EStateEffect effect, bool withGroup = true)
    {
        var rig = new StateMachineRig();
        var screen = rig.Screens[EGameState.CategoryState];
        screen.m_StateEffect = effect;
        if (!withGroup) screen.ScreenGroup = null;
        return (rig, screen);
    }

    /// <summary>
    /// Offsets are one panel of 720 by 1280, with y pointing up: RightToLeft starts at x = 720,
    /// BottomToTop at y = -1280.
    /// </summary>
    [Theory]
    [InlineData(EStateEffect.RightToLeft, 720f, 0f)]
    [InlineData(EStateEffect.LeftToRight, -720f, 0f)]
    [InlineData(EStateEffect.BottomToTop, 0f, -1280f)]
    [InlineData(EStateEffect.TopToBottom, 0f, 1280f)]
    public void A_slide_enters_from_one_panel_size_away_while_fading_in(EStateEffect effect, float x, float y)
    {
        var (rig, screen) = Rig(effect);
        // A deconstructed variable can't be declared with using, so this second name is what
        // disposes the rig.
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState);
        // The first step shows the start pose, before any of the movement has been applied.
        rig.Host.Step();
        Assert.Equal(new Vector2(x, y), screen.Node.AnchoredPosition);
        Assert.Equal(0, screen.ScreenGroup!.Alpha, 3);
        Assert.True(screen.IsAnimating);
        // Input stays off until the slide has ended, so a tap can't hit a moving screen.
        Assert.False(screen.ScreenGroup.Interactable);
        rig.Host.Step(16);
        Assert.Equal(Vector2.Zero, screen.Node.AnchoredPosition);
        Assert.Equal(1, screen.ScreenGroup.Alpha, 3);
        Assert.False(screen.IsAnimating);
        Assert.True(screen.ScreenGroup.Interactable);

        rig.Machine.PopState();
        rig.Host.Step(17);
        Assert.False(screen.Node.ActiveSelf);
        Assert.Equal(new Vector2(x, y), screen.Node.AnchoredPosition); // left through the edge it came in by
    }

    [Fact]
    public void None_shows_at_once_and_takes_input_after_the_duration()
    {
        var (rig, screen) = Rig(EStateEffect.None);
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState);
        // Checked before any step: this effect shows the screen within the push itself.
        Assert.True(screen.Node.ActiveSelf);
        Assert.Equal(1, screen.ScreenGroup!.Alpha);
        // Nothing moves, but the duration still counts: input comes on at frame 15, not 14, and on
        // leaving the node stays active for the same 15 frames.
        rig.Host.Step(14);
        Assert.False(screen.ScreenGroup.Interactable);
        rig.Host.Step(1);
        Assert.True(screen.ScreenGroup.Interactable);
        rig.Machine.PopState();
        rig.Host.Step(14);
        Assert.True(screen.Node.ActiveSelf);
        rig.Host.Step(1);
        Assert.False(screen.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(EStateEffect.Zoom)]
    [InlineData(EStateEffect.TweenAlpha)]
    public void Zoom_and_fade_reach_their_end_states(EStateEffect effect)
    {
        var (rig, screen) = Rig(effect);
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState);
        rig.Host.Step();
        // Each effect has its own start value, scale zero or alpha zero; both must end at full
        // scale and full alpha.
        if (effect == EStateEffect.Zoom) Assert.Equal(Vector3.Zero, screen.Node.LocalScale);
        else Assert.Equal(0, screen.ScreenGroup!.Alpha);
        rig.Host.Step(16);
        Assert.Equal(Vector3.One, screen.Node.LocalScale);
        Assert.Equal(1, screen.ScreenGroup!.Alpha, 3);
        rig.Machine.PopState();
        rig.Host.Step(17);
        Assert.False(screen.Node.ActiveSelf);
        if (effect == EStateEffect.Zoom) Assert.Equal(Vector3.Zero, screen.Node.LocalScale);
    }

    [Fact]
    public void A_second_call_during_a_transition_wins()
    {
        var (rig, screen) = Rig(EStateEffect.RightToLeft);
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState);
        rig.Host.Step(5);
        rig.Machine.PopState();
        // Long enough for both transitions to run out, so a late completion of the entrance would
        // have shown the screen again.
        rig.Host.Step(40);
        Assert.False(screen.Node.ActiveSelf);
        Assert.False(screen.IsAnimating);

        rig.Machine.PushState(EGameState.CategoryState);
        // No step lies between the calls, so the exit starts before the entrance has had a single
        // frame.
        rig.Machine.PopState(); // entered and left in one frame
        rig.Host.Step(40);
        Assert.False(screen.Node.ActiveSelf);
    }

    [Fact]
    public void A_second_transition_cancels_the_first_so_no_stale_completion_ends_it_early()
    {
        var (rig, screen) = Rig(EStateEffect.RightToLeft);
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState); // enters in 0.25 s
        rig.Host.Step(5);
        // Changed while the entrance is running, so the two differ in length: the exit lasts 60
        // frames, and a completion left over from the entrance would come visibly early.
        screen.m_EffectTime = 1;
        rig.Machine.PopState(); // leaves in 1 s, from the middle of the entrance

        // Frame 35 since the push, where the entrance would have ended at 15, yet only halfway
        // through the exit's 60 frames.
        rig.Host.Step(30); // well past the end the entrance would have had
        Assert.True(screen.IsAnimating);
        Assert.True(screen.Node.ActiveSelf);
        Assert.False(screen.ScreenGroup!.Interactable);

        // Makes 70 frames since the pop, past the end of the exit.
        rig.Host.Step(40);
        Assert.False(screen.IsAnimating);
        Assert.False(screen.Node.ActiveSelf);
    }

    [Fact]
    public void A_slide_without_a_group_does_not_fade_and_finishes_the_same()
    {
        var (rig, screen) = Rig(EStateEffect.LeftToRight, withGroup: false);
        using var _ = rig;
        rig.Machine.PushState(EGameState.CategoryState);
        // With no group there is no alpha to change, but the movement and its completion must
        // still happen.
        rig.Host.Step(20);
        Assert.True(screen.Node.ActiveSelf);
        Assert.False(screen.IsAnimating);
        Assert.Equal(Vector2.Zero, screen.Node.AnchoredPosition);
    }

    [Fact]
    public void Zoom_from_child_starts_at_the_thumbnail_with_its_relative_scale()
    {
        var (rig, screen) = Rig(EStateEffect.ZoomFromChild);
        using var _ = rig;
        // A thumbnail of 180 by 320 on a screen of 720 by 1280 gives a scale of 0.25 on both axes.
        // It shares the screen's parent, so its position of (100, 200) can be compared directly
        // with the screen's.
        var thumb = new Tessera.Platform.Scenes.Node("Thumb", screen.Node.Parent!).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 200), new Vector2(180, 320));
        // Must be set before the push, since the start pose is taken from whatever thumbnail this
        // returns.
        rig.Machine.CurrentThumbnail = () => thumb;

        rig.Machine.PushState(EGameState.CategoryState);
        rig.Host.Step();
        Assert.Equal(new Vector3(0.25f, 0.25f, 1), screen.Node.LocalScale);
        Assert.Equal(new Vector2(100, 200), screen.Node.AnchoredPosition);
        rig.Host.Step(16);
        Assert.Equal(Vector3.One, screen.Node.LocalScale);
        // The world position has three parts; only x and y are compared, as the screen has to end
        // centred.
        Assert.Equal(Vector2.Zero, new Vector2(screen.Node.WorldPosition.X, screen.Node.WorldPosition.Y));
    }
}
