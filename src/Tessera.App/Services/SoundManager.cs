using Tessera.Platform;
using Tessera.Platform.Scenes;
using Tessera.Platform.Services;

namespace Tessera.App.Services;

/// <summary>Plays the five sound effects (overlapping) and holds the music and effects switches.</summary>
public sealed class SoundManager : Component
{
    /// <summary>The sound manager of the main scene.</summary>
    public static SoundManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    private static readonly PerRuntime<SoundManager> s_instance = new();

    /// <summary>Stored and restored; nothing plays music.</summary>
    public bool MusicOn = true;

    /// <summary>When false, no effect plays.</summary>
    public bool SfxOn = true;

    private IAudioService? _ownAudioSource;

    public AudioClip? _buttonClickSfx;
    public AudioClip? _finishOneColorSfx;
    public AudioClip? _finishAllSfx;
    public AudioClip? _bomeSfx;
    public AudioClip? _fillColorSfx;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays one effect at <paramref name="volumeScale"/> times the output volume.</summary>
    public void PlaySound2D(SoundType type, float volumeScale)
    {
        if (!SfxOn) return;
        var clip = GetSoundFromType(type);
        if (clip == null) return;
        _ownAudioSource ??= Runtime.Services.Audio;
        _ownAudioSource.PlayOneShot(clip, volumeScale);
    }

    /// <summary>The clip of a sound type, or none for a value outside the enumeration.</summary>
    public AudioClip? GetSoundFromType(SoundType type) => type switch
    {
        SoundType.ButtonClick => _buttonClickSfx,
        SoundType.FinishOneColor => _finishOneColorSfx,
        SoundType.FinishAll => _finishAllSfx,
        SoundType.Bome => _bomeSfx,
        SoundType.FillColor => _fillColorSfx,
        _ => null,
    };

    /// <summary>Writes the two switches to the settings store.</summary>
    public void SaveSetting()
    {
        var prefs = Runtime.Services.Prefs;
        prefs.SetInt("MusicOn", MusicOn ? 1 : 0);
        prefs.SetInt("SfxOn", SfxOn ? 1 : 0);
        prefs.Save();
    }

    /// <summary>Reads the two switches from the settings store (on when nothing is stored).</summary>
    public void LoadSetting()
    {
        var prefs = Runtime.Services.Prefs;
        MusicOn = prefs.GetInt("MusicOn", 1) != 0;
        SfxOn = prefs.GetInt("SfxOn", 1) != 0;
    }

    /// <summary>Plays the click at full volume, when the sound manager exists.</summary>
    public static void Click() => Instance?.PlaySound2D(SoundType.ButtonClick, 1);
}
