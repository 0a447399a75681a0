using System.Numerics;
using Tessera.App.Shell;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;

// Stand-ins for the palette bar, the credit badge and the burst, which are built on another branch; this file goes
// when that branch is merged.
namespace Tessera.App.Coloring;

/// <summary>Stand-in for the palette bar.</summary>
public class ColorPicker : Component
{
    /// <summary>Builds the palette buttons.</summary>
    public IEnumerator<object?> generateColorButtons(Color[] colors)
    {
        yield break;
    }

    /// <summary>Highlights the button of a palette number.</summary>
    public void colorSelected(int index) { }

    /// <summary>Destroys the palette buttons.</summary>
    public void RemoveAllButtons() { }
}

/// <summary>Stand-in for the credit badge.</summary>
public class SpecialUI : Component
{
    /// <summary>Shows the credit.</summary>
    public void UpdateDropIcon() { }
}

/// <summary>Stand-in for the burst of squares.</summary>
public class EffectManager : Singleton<EffectManager>
{
    /// <summary>Throws a burst at a local position of a parent.</summary>
    public void DrawPixelEffect(Vector3 localPosition, Color color, float size, Node parent) { }
}
