using Tessera.Platform.Imaging;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Services;

/// <summary>The sound switch: turns the effects (and the stored music switch) on and off, and remembers the choice.</summary>
public sealed class SoundToggle : Component
{
    public Button? m_Button;
    public Image? m_Icon;
    public Texture2D? m_OnTexture;
    public Texture2D? m_OffTexture;

    protected override void Awake()
    {
        if (m_Button != null) m_Button.Clicked += Toggle;
    }

    // The stored switches are read once the sound manager exists; until then every launch starts with sound on.
    protected override void Start()
    {
        SoundManager.Instance?.LoadSetting();
        Refresh();
    }

    /// <summary>Flips the sound on or off and stores the choice.</summary>
    public void Toggle()
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.SfxOn = sound.MusicOn = !sound.SfxOn;
        sound.SaveSetting();
        sound.PlaySound2D(SoundType.ButtonClick, 1);
        Refresh();
    }

    private void Refresh()
    {
        if (m_Icon == null) return;
        m_Icon.Texture = SoundManager.Instance is { SfxOn: false } ? m_OffTexture : m_OnTexture;
    }
}
