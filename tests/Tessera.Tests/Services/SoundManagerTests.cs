/*
 * Runs a sound manager on a headless host whose audio output and preference store are both
 * recorders, so the tests assert on what reached them. The constructor builds the host, attaches
 * the manager under the scene's root, fills it with synthesized clips and steps one frame. xUnit
 * makes a new instance for each test case, so no played sound or journal entry carries over from
 * one to the next.
 */
using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Services;

public class SoundManagerTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly JournalStore _prefs = new();
    private readonly HeadlessHost _host;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        _host = ServiceHost.Create(new HeadlessOptions { Audio = _audio, Prefs = _prefs });
        _sound = new Node("SoundManager", ServiceHost.Root(_host)).AddComponent<SoundManager>();
        SoundSynth.Fill(_sound);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_manager_is_the_instance_and_each_type_plays_its_own_clip()
    {
        Assert.Same(_sound, SoundManager.Instance);
        foreach (var type in Enum.GetValues<SoundType>()) _sound.PlaySound2D(type, 1);
        // GetNames and GetValues order the members alike, so the n-th expected name belongs to the
        // n-th type played.
        Assert.Equal(Enum.GetNames<SoundType>().Select(n => (n, 1f)), _audio.Played);
    }

    [Fact]
    public void With_effects_off_nothing_plays()
    {
        _sound.SfxOn = false;
        foreach (var type in Enum.GetValues<SoundType>()) _sound.PlaySound2D(type, 1);
        Assert.Empty(_audio.Played);
    }

    [Fact]
    public void Two_quick_clicks_play_two_overlapping_clicks()
    {
        _sound.PlaySound2D(SoundType.ButtonClick, 1);
        _host.Step();
        _sound.PlaySound2D(SoundType.ButtonClick, 0.5f);
        Assert.Equal([("ButtonClick", 1f), ("ButtonClick", 0.5f)], _audio.Played);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_type_outside_the_enumeration_has_no_clip_and_plays_nothing(int value)
    {
        // The cast lets an undefined value reach the lookup; both a negative one and one that is
        // too large must give null, not throw.
        Assert.Null(_sound.GetSoundFromType((SoundType)value));
        _sound.PlaySound2D((SoundType)value, 1);
        Assert.Empty(_audio.Played);
    }

    [Fact]
    public void Settings_default_to_on_and_survive_a_save_and_load()
    {
        // Nothing has been saved yet, so with both flags off first, the true values after the load
        // can only be the defaults.
        _sound.MusicOn = _sound.SfxOn = false;
        _sound.LoadSetting();
        Assert.True(_sound.MusicOn);
        Assert.True(_sound.SfxOn);

        _sound.SfxOn = false;
        _sound.SaveSetting();
        // Flipped back on after the save, so that the false below must come from the store.
        _sound.SfxOn = true;
        _sound.LoadSetting();
        Assert.False(_sound.SfxOn);
        Assert.True(_sound.MusicOn);
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal((1, 0), (_host.Services.Prefs.GetInt("MusicOn", -1), _host.Services.Prefs.GetInt("SfxOn", -1)));
    }

    [Fact]
    public void Each_flip_of_the_sound_switch_writes_both_settings_and_then_flushes_the_store()
    {
        var toggle = new Node("Sound", ServiceHost.Root(_host)).AddComponent<SoundToggle>();
        _host.Step();
        // Drops whatever was written during set-up, leaving only the entries of the two flips.
        _prefs.Journal.Clear();

        toggle.Toggle();
        toggle.Toggle();

        Assert.Equal(["MusicOn=0", "SfxOn=0", "Save", "MusicOn=1", "SfxOn=1", "Save"], _prefs.Journal);
    }

    /// <summary>An in-memory store that notes every write and every flush, in order.</summary>
    private sealed class JournalStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore _inner = new();
        public List<string> Journal { get; } = new();

        /// <summary>
        /// Reads pass through without an entry, so looking up a setting leaves the journal as it
        /// was.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Journal.Add($"{key}={value}"); _inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Journal.Add($"{key}={value}"); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) { Journal.Add($"delete {key}"); _inner.DeleteKey(key); }
        public void Save() { Journal.Add("Save"); _inner.Save(); }
    }
}
