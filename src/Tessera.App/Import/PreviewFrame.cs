using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Hides a preview image while it has no picture, which would otherwise draw as a plain white square.</summary>
public sealed class PreviewFrame : Component
{
    public Image? m_Image;

    protected override void Update()
    {
        if (m_Image == null) return;
        var show = m_Image.Texture is { IsReleased: false };
        if (m_Image.Enabled != show) m_Image.Enabled = show;
    }
}
