/*
 * Drives the screen state machine through a rig and checks four results: the stack of values, the
 * announcements, the logged errors and the order in which screens exit and enter. The table-driven
 * test turns a short script into machine calls, stepping the host after each one, and compares the
 * totals at the end. The other tests call the machine directly and read the rig's journal, which
 * tells which screens were really left and entered as opposed to merely passed on the stack. A rig
 * starts with MenuState as its one value, so expected stacks begin with it.
 */
using Tessera.App.Shell;
using Tessera.Platform.Logging;
using Tessera.Tests.Support;

namespace Tessera.Tests.Shell;

public class GameStateTests
{
    // Steps: "push X", "pop", "until X,Y", "usepath" (the verify screen's Use), "swap X" (pop then push),
    // "nested" (the share screen going back at once from its own entry).
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // push of the current value
        { "push MenuState", "MenuState", "", "" },
        // pop at one value
        { "pop", "MenuState", "", "No previous state" },
        // pop-until holding the current value
        { "until MenuState", "MenuState", "MenuState", "" },
        // pop-until without a match
        { "push CategoryState; push PaintingState; until ImportState", "MenuState", "CategoryState PaintingState MenuState", "" },
        // the full import path
        { "push ImportState; push CameraState; push VerifyImageStage; usepath",
            "MenuState ImportState PaintingState", "ImportState CameraState VerifyImageStage PaintingState", "" },
        // back from the painting after import
        { "push ImportState; push CameraState; push VerifyImageStage; usepath; pop",
            "MenuState ImportState", "ImportState CameraState VerifyImageStage PaintingState ImportState", "" },
        // tab alternation, then the library tab
        { "push MyArtworkState; push ImportState; push MyArtworkState; push ImportState; until MenuState",
            "MenuState", "MyArtworkState ImportState MyArtworkState ImportState MenuState", "" },
        // nested switch announces twice
        { "push PaintingState; nested",
            "MenuState PaintingState", "PaintingState PaintingState PaintingState", "" },
        // pop-then-push at one value
        { "swap ImportState", "MenuState", "", "No previous state" },
        // pop-then-push replaces the top
        { "push CategoryState; swap MyArtworkState", "MenuState MyArtworkState", "CategoryState MyArtworkState", "" },
    };

    /// <summary>
    /// The four strings are the script, the final stack from bottom to top, the announcements in
    /// order, and the logged errors; an empty string means none are expected. In the "nested" case,
    /// PaintingState is announced by its own push, then by the pop made inside the share screen's
    /// entry, then by the outer push, which by that time finds PaintingState current again.
    /// ShareState is therefore never announced.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Navigation_follows_the_stack_rules(string steps, string stack, string announced, string error)
    {
        // The rig is built before the capture opens, so nothing logged during its construction
        // counts as an error of the script.
        using var rig = new StateMachineRig();
        using var log = Log.Capture();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // Splitting into at most two parts keeps the whole argument together; "pop", "usepath"
            // and "nested" have none and get an empty one, which they don't read.
            var parts = step.Split(' ', 2);
            var arg = parts.Length > 1 ? parts[1] : "";
            switch (parts[0])
            {
                case "push": rig.Machine.PushState(Enum.Parse<EGameState>(arg)); break;
                case "pop": rig.Machine.PopState(); break;
                // At a single value the pop logs its error and the push is dropped too, so "swap
                // ImportState" leaves MenuState alone and announces nothing.
                case "swap": rig.Machine.PopStateThenPush(Enum.Parse<EGameState>(arg)); break;
                // Without a match the pops stop at the bottom value, which is still announced: the
                // stack is never emptied.
                case "until": rig.Machine.PopStateUntilReach(arg.Split(',').Select(Enum.Parse<EGameState>).ToArray()); break;
                case "usepath": rig.Machine.PopStateUntilReachThenPush(EGameState.PaintingState, [EGameState.ImportState]); break;
                case "nested":
                    // The callback runs inside PushState, so the pop happens before the push has
                    // made its own announcement.
                    rig.Screens[EGameState.ShareState].OnEntered = () => rig.Machine.PopState();
                    rig.Machine.PushState(EGameState.ShareState);
                    break;
            }
            rig.Host.Step();
        }
        // The stack enumerates from the top down, so it is reversed to read like the table.
        Assert.Equal(stack, string.Join(" ", rig.Machine.Stack.Reverse()));
        Assert.Equal(stack.Split(' ')[^1], rig.Machine.CurrentState.ToString());
        Assert.Equal(announced, string.Join(" ", rig.Announced));
        Assert.Equal(error, string.Join(" ", log.Errors));
    }

    [Fact]
    public void Use_after_import_leaves_verify_and_enters_painting_without_the_camera()
    {
        using var rig = new StateMachineRig();
        rig.Machine.PushState(EGameState.ImportState);
        rig.Machine.PushState(EGameState.CameraState);
        rig.Machine.PushState(EGameState.VerifyImageStage);
        // Drops the entries of the three set-up pushes, leaving only what the call under test
        // does.
        rig.Journal.Clear();
        rig.Machine.PopStateUntilReachThenPush(EGameState.PaintingState, [EGameState.ImportState]);
        // ImportState is uncovered on the way but gets no enter entry, because the push follows
        // before any screen is shown.
        Assert.Equal(["exit:VerifyImageStage", "enter:PaintingState"], rig.Journal);
    }

    [Fact]
    public void A_screen_entered_again_by_pop_until_plays_its_enter_transition()
    {
        using var rig = new StateMachineRig();
        var menu = rig.Screens[EGameState.MenuState];
        // Thirty frames are half a second, enough for the menu's opening transition to end;
        // otherwise IsAnimating would prove nothing later.
        rig.Host.Step(30);
        Assert.False(menu.IsAnimating);
        rig.Machine.PopStateUntilReach([EGameState.MenuState]);
        // The value doesn't change, yet the screen is left and entered again, unlike a push of the
        // current value, which does nothing.
        Assert.Equal(["exit:MenuState", "enter:MenuState"], rig.Journal);
        Assert.True(menu.IsAnimating);
        rig.Host.Step(20);
        Assert.False(menu.IsAnimating);
        Assert.True(menu.Node.ActiveSelf);
    }

    [Fact]
    public void A_value_that_names_no_screen_is_recorded_and_announced_while_the_screen_enters_again()
    {
        using var rig = new StateMachineRig();
        // C# lets any integer be cast to an enum, so the machine can receive a value that has no
        // screen. The stack and the announcement keep the 7, while the screen already showing is
        // the one that exits and enters.
        rig.Machine.PushState((EGameState)7);
        Assert.Equal((EGameState)7, rig.Machine.CurrentState);
        Assert.Equal([(EGameState)7], rig.Announced);
        Assert.Equal(["exit:MenuState", "enter:MenuState"], rig.Journal);
    }
}
