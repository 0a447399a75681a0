/*
 * Checks the burst of squares that EffectManager spawns under a parent node: how many there are,
 * how they move, fade and vanish, and what a template without MiniSquare gives. Each test has its
 * own rig, created before the parent node that hangs under its root, and the timed test advances
 * by stepping the host.
 */
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Coloring;

public class BurstTests : IDisposable
{
    private readonly ControlsRig _rig = new();
    private readonly Node _parent;

    public BurstTests() => _parent = new Node("Canvas", _rig.Root);

    public void Dispose() => _rig.Dispose();

    private List<MiniSquare> Squares => _parent.GetComponentsInChildren<MiniSquare>().ToList();

    [Fact]
    public void A_burst_throws_four_or_five_squares()
    {
        var counts = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            EffectManager.Instance.DrawPixelEffect(Vector3.Zero, Color.White, 1, _parent);
            counts.Add(Squares.Count);
            // Clears the burst at once so that the next count covers one burst only; the loop
            // walks a copy because destroying children changes the list.
            foreach (var child in _parent.Children.ToArray()) child.DestroyImmediate();
        }
        Assert.Equal([4, 5], counts.Order());
    }

    [Fact]
    public void The_squares_fly_apart_fade_and_are_gone_after_half_a_second()
    {
        var start = new Vector3(30, -40, 0);
        var color = new Color(0.2f, 0.6f, 0.9f, 1);
        EffectManager.Instance.DrawPixelEffect(start, color, 3, _parent);
        var squares = Squares;
        Assert.All(squares, s =>
        {
            Assert.Equal((start, new Vector3(3, 3, 1)), (s.Node.LocalPosition, s.Node.LocalScale));
            Assert.Equal(color, s._img!.Color);
            Assert.InRange(s._direction.X, -1, 1);
            Assert.InRange(s._direction.Y, -1, 1);
        });

        _rig.Host.Step(15); // a quarter of a second

        Assert.All(squares, s =>
        {
            // After 0.25 s a direction of 1 has carried a square 200 * 0.25 = 50 units, and half
            // of its half-second life has brought alpha from 1 to 0.5.
            var expected = start + s._direction * 200 * 0.25f;
            Assert.Equal(expected.X, s.Node.LocalPosition.X, 2);
            Assert.Equal(expected.Y, s.Node.LocalPosition.Y, 2);
            Assert.Equal(0.5f, s._img!.Color.a, 2);
            Assert.Equal(color.WithAlpha(0), s._img.Color.WithAlpha(0));
        });
        Assert.NotEqual(squares[0]._direction, squares[1]._direction);

        // 15 + 14 = 29 steps at 60 a second stay just short of half a second, so the live query
        // still finds as many squares as the list taken at the start; two more steps make 31 and
        // pass it.
        _rig.Host.Step(14);
        Assert.Equal(squares.Count, Squares.Count);
        _rig.Host.Step(2);
        Assert.Empty(_parent.Children);
    }

    [Fact]
    public void A_square_template_without_the_component_stays_uncolored()
    {
        EffectManager.Instance._miniSquare = new Template("Plain", () =>
        {
            var node = new Node("Plain");
            node.AddComponent<Image>();
            return node;
        });
        // Black is passed so that a tint, if one were applied, would differ from the white
        // expected below.
        EffectManager.Instance.DrawPixelEffect(Vector3.Zero, Color.Black, 1, _parent);
        Assert.All(_parent.Children, c => Assert.Equal(Color.White, c.GetComponent<Image>()!.Color));
    }
}
