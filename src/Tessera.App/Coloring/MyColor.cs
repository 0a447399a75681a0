using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

/// <summary>A palette color together with its palette number.</summary>
public struct MyColor
{
    public Color color;
    public int colorIndex;

    public MyColor(Color color, int colorIndex)
    {
        this.color = color;
        this.colorIndex = colorIndex;
    }
}
