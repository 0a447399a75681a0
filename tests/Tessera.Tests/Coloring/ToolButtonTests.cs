/*
 * Checks the tool buttons, the credit and the badge that shows it. The constructor builds the tool
 * bar, keys its buttons by effect and records each onEffectBtnPickedEvent in _picked, so a test
 * can tell a real pick from a mere click. Status changes reach the buttons through the hub by way
 * of Announce, while selecting takes a tap. A selected tool pulses, which Pulsing detects as a
 * running tween on the button's node. Because animations need time, the tests step some frames
 * before they look at scale or tweens.
 */
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Scenes;
using Tessera.App.Services;
using Tessera.Platform.UI;

namespace Tessera.Tests.Coloring;

public class ToolButtonTests : IDisposable
{
    private readonly ControlsRig _rig = new();
    private readonly Dictionary<ESpecialEffect, EffectBtn> _tools;
    private readonly SpecialUI _badge;
    private readonly List<(ESpecialEffect, bool)> _picked = new();

    public ToolButtonTests()
    {
        _tools = ColoringTemplates.BuildToolBar(_rig.Root, out _badge).ToDictionary(t => t._effect);
        GameManager.Instance.onEffectBtnPickedEvent += (e, on) => _picked.Add((e, on));
        // One frame runs before each test, so the buttons are looked at after their first update.
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private EffectBtn Fill => _tools[ESpecialEffect.FillColor];

    /// <summary>
    /// A tween may be running while the scale happens to be at rest, so the tween is asked for and
    /// not the scale.
    /// </summary>
    private bool Pulsing(EffectBtn b) => _rig.Host.Runtime.Tweens.Of(b.Node).Any();

    /// <summary>
    /// The hub sends the status to every button, and a button has to pick out the news about its
    /// own effect.
    /// </summary>
    private static void Announce(ESpecialEffect effect, EEffectStatus status, int available) =>
        GameManager.Instance.SpecialEffectStatusChanged(effect, status, available);

    [Fact]
    public void Paid_tools_start_unusable_and_free_tools_usable_without_a_count()
    {
        // This and the checks below compare in order, which relies on the dictionary giving its
        // entries back as they were added; nothing is removed from it.
        Assert.Equal([ESpecialEffect.FillColor, ESpecialEffect.Bomb, ESpecialEffect.Pen, ESpecialEffect.Eraser], _tools.Keys);
        Assert.Equal([EEffectStatus.Unusable, EEffectStatus.Unusable, EEffectStatus.Usable, EEffectStatus.Usable], _tools.Values.Select(t => t.Status));
        Assert.Equal([ColoringTemplates.ToolUnusable, ColoringTemplates.ToolUnusable, Theme.Text, Theme.Text], _tools.Values.Select(t => t._iconImg!.Color));
        Assert.Equal([true, true, false, false], _tools.Values.Select(t => t._text!.Node.ActiveInHierarchy));
    }

    /// <summary>
    /// 10 is the first count shown as 9+. The free tools get the same announcement but keep an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9, "9")]
    [InlineData(10, "9+")]
    [InlineData(57, "9+")]
    public void The_count_shows_up_to_nine_uses_and_free_tools_never_show_one(int available, string shown)
    {
        foreach (var effect in _tools.Keys) Announce(effect, EEffectStatus.Usable, available);
        Assert.Equal([shown, shown, "", ""], _tools.Values.Select(t => t._text!.Text));
    }

    [Fact]
    public void A_tap_selects_a_usable_tool_with_a_pulse_and_a_second_tap_deselects_it()
    {
        // A paid tool starts unusable and would ignore the tap, so it is made usable first.
        Announce(ESpecialEffect.FillColor, EEffectStatus.Usable, 1);
        var scale = Fill.Node.LocalScale;

        _rig.Host.Tap(Fill.Node);
        _rig.Host.Step(10);

        Assert.Equal([(ESpecialEffect.FillColor, true)], _picked);
        Assert.Equal((EEffectStatus.Selected, Theme.Accent), (Fill.Status, Fill._iconImg!.Color));
        // Ten frames into the pulse the button must be visibly larger than at rest, by at most
        // five percent.
        Assert.InRange(Fill.Node.LocalScale.X, scale.X * 1.001f, scale.X * 1.05f);
        Assert.Equal([("SpecialEffect", "FillColor", 1)], _rig.Analytics.Events);

        _rig.Host.Tap(Fill.Node);
        // Thirty frames let the pulse end. The scale must then be exactly the one from before, or
        // repeated taps would make the button creep in size.
        _rig.Host.Step(30);

        Assert.Equal([(ESpecialEffect.FillColor, true), (ESpecialEffect.FillColor, false)], _picked);
        Assert.Equal((EEffectStatus.Usable, Theme.Text), (Fill.Status, Fill._iconImg.Color));
        Assert.False(Pulsing(Fill));
        Assert.Equal(scale, Fill.Node.LocalScale);
        Assert.Equal(["ButtonClick", "ButtonClick"], _rig.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void Tapping_an_unusable_tool_only_clicks()
    {
        _rig.Host.Tap(Fill.Node);
        _rig.Host.Step(10);

        // The click sound belongs to the tap itself and plays even though nothing is picked or
        // logged.
        Assert.Equal([("ButtonClick", 1f)], _rig.Audio.Played);
        Assert.Empty(_picked);
        Assert.Empty(_rig.Analytics.Events);
        Assert.Equal(EEffectStatus.Unusable, Fill.Status);
        Assert.False(Pulsing(Fill));
    }

    public static TheoryData<bool, EEffectStatus, ESpecialEffect, EEffectStatus, bool> StatusEvents => new()
    {
        // selected by a tap first, announced status, announced tool, resulting status, still pulsing
        { false, EEffectStatus.Unusable, ESpecialEffect.FillColor, EEffectStatus.Unusable, false },
        { false, EEffectStatus.Selected, ESpecialEffect.FillColor, EEffectStatus.Usable, false }, // only a tap selects
        { true, EEffectStatus.Usable, ESpecialEffect.FillColor, EEffectStatus.Usable, false },
        { true, EEffectStatus.Unusable, ESpecialEffect.FillColor, EEffectStatus.Unusable, false },
        { true, EEffectStatus.Selected, ESpecialEffect.FillColor, EEffectStatus.Selected, true },
        { true, EEffectStatus.Unusable, ESpecialEffect.Bomb, EEffectStatus.Selected, true },     // another tool's word
    };

    [Theory]
    [MemberData(nameof(StatusEvents))]
    public void Status_events_move_a_button_between_usable_and_unusable_but_never_select_it(
        bool tapFirst, EEffectStatus announced, ESpecialEffect tool, EEffectStatus expected, bool pulsing)
    {
        Announce(ESpecialEffect.FillColor, EEffectStatus.Usable, 2);
        if (tapFirst) _rig.Host.Tap(Fill.Node);
        _rig.Host.Step(5);

        // The count is 0 in each case, even with Usable, so the announced status alone decides the
        // result and not the number of uses left.
        Announce(tool, announced, 0);
        _rig.Host.Step(5);

        Assert.Equal(expected, Fill.Status);
        Assert.Equal(pulsing, Pulsing(Fill));
        // The expected tint comes from the button's own color fields, so the check holds whatever
        // colors the template sets.
        var tint = expected switch
        {
            EEffectStatus.Selected => Fill._selectedColor,
            EEffectStatus.Usable => Fill._usableColor,
            _ => Fill._unusableColor,
        };
        Assert.Equal(tint, Fill._iconImg!.Color);
        // During a pulse the scale keeps changing, so it is compared only when none is expected.
        if (!pulsing) Assert.Equal(Vector3.One, Fill.Node.LocalScale);
    }

    /// <summary>
    /// 30 - 50 would be -20 and is held at 0, while 120 - 50 stays above zero and gives the plain
    /// sum of 70.
    /// </summary>
    [Theory]
    [InlineData(30, -50, 0)]
    [InlineData(30, -30, 0)]
    [InlineData(30, 20, 50)]
    [InlineData(120, -50, 70)]
    public void Credit_never_goes_below_zero(int start, int add, int expected)
    {
        var hub = GameManager.Instance;
        hub.addCredit(start);
        hub.addCredit(add);
        Assert.Equal(expected, hub.credit);
    }

    [Fact]
    public void The_badge_shows_the_credit_and_pulses_once_from_its_own_scale_even_when_refreshed_mid_pulse()
    {
        var icon = _badge._dropIcon!;
        var group = icon.GetComponent<CanvasGroup>()!;
        GameManager.Instance.addCredit(70);

        _badge.UpdateDropIcon();
        // Eight frames in, the icon is still enlarged when the second refresh comes. If that
        // enlarged scale were taken as the new base, the peak would pass 1.5 and the icon would
        // not settle at one.
        _rig.Host.Step(8);
        GameManager.Instance.addCredit(1);
        _badge.UpdateDropIcon();
        var peak = 0f;
        // Forty frames cover the whole second pulse, so the highest scale is caught and no tween
        // is left at the end. The alpha must stay at 1 in each of these frames.
        for (var i = 0; i < 40; i++)
        {
            _rig.Host.Step();
            peak = Math.Max(peak, icon.LocalScale.X);
            Assert.Equal(1f, group.Alpha);
        }

        Assert.Equal("71", _badge._dropText!.Text);
        Assert.Equal(1.5f, peak, 3);
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.False(_rig.Host.Runtime.Tweens.Of(icon).Any());
    }
}
