using System.Numerics;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>Throws the little burst of colored squares that answers a touch on the canvas.</summary>
public sealed class EffectManager : Singleton<EffectManager>
{
    /// <summary>Side of the default burst square, in canvas units, before the burst's size is applied.</summary>
    public const float SquareSide = 10f;

    /// <summary>The burst square; a small rounded square when the screen sets none.</summary>
    public Template? _miniSquare;

    /// <summary>Throws 4 or 5 squares of <paramref name="color"/> from <paramref name="localPosition"/> inside <paramref name="parent"/>, scaled by <paramref name="size"/>.</summary>
    public void DrawPixelEffect(Vector3 localPosition, Color color, float size, Node parent)
    {
        _miniSquare ??= DefaultSquare();
        var count = Runtime.Random.Next(4, 6);
        for (var i = 0; i < count; i++)
        {
            var copy = Helper.Spawn(_miniSquare, parent);
            copy.LocalScale = new Vector3(size, size, 1);
            copy.LocalPosition = localPosition;
            copy.GetComponent<MiniSquare>()?.setColor(color);
        }
    }

    /// <summary>The square used when the screen's setup gives none.</summary>
    public static Template DefaultSquare() => new("MiniSquare", () =>
    {
        var node = new Node("MiniSquare") { SizeDelta = new Vector2(SquareSide, SquareSide) };
        var image = node.AddComponent<Image>();
        image.CornerRadius = SquareSide * 0.25f;
        image.RaycastTarget = false;
        node.AddComponent<MiniSquare>()._img = image;
        return node;
    });
}
