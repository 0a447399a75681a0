using System.Numerics;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// The root of a drawn UI tree. Its rectangle is the whole screen in canvas units, centred on the world origin;
/// canvases with a higher <see cref="SortOrder"/> draw above and take pointer hits first.
/// </summary>
public sealed class Canvas : Component, ILayoutController
{
    public int SortOrder { get; set; }

    protected override void Awake() => Fit();

    void ILayoutController.ApplyLayout() => Fit();

    private void Fit()
    {
        Node.AnchorMin = Node.AnchorMax = Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.SizeDelta = Runtime.Screen.CanvasSize;
        Node.AnchoredPosition = Vector2.Zero;
        Node.LocalScale = Vector3.One;
    }
}
