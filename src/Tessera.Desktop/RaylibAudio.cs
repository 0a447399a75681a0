using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Plays clips through Raylib's audio device. Without a sound device the game is silent: one information line,
/// and every play is ignored.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioService, IDisposable
{
    /// <summary>How many copies of one clip may sound at the same time; a further play restarts the oldest.</summary>
    public const int VoicesPerClip = 4;

    private readonly List<Voices> _loaded = new();

    public RaylibAudio()
    {
        // Raylib and ALSA would print a screenful about a missing device; the line below says all there is to say.
        QuietAlsa();
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        IsAvailable = Rl.IsAudioDeviceReady();
        if (!IsAvailable) Log.Info("Audio: no sound device, the game is silent");
    }

    public bool IsAvailable { get; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!IsAvailable || clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        if (clip.HostHandle is not Voices voices)
        {
            voices = Load(clip);
            clip.HostHandle = voices;
        }
        var sound = voices.Next();
        Rl.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Rl.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        foreach (var voices in _loaded) voices.Unload();
        _loaded.Clear();
        Rl.CloseAudioDevice();
    }

    /// <summary>Gives ALSA an error handler that prints nothing (where ALSA exists).</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&IgnoreAlsaError);
    }

    // ALSA calls this with printf arguments after the format; the fixed ones are all that is read here (none).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private Voices Load(AudioClip clip)
    {
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound gets its own copy of the samples, converted for the device.
            sound = Rl.LoadSoundFromWave(wave);
        }
        var voices = new Voices(sound);
        _loaded.Add(voices);
        return voices;
    }

    /// <summary>One loaded clip and the aliases that let it overlap itself.</summary>
    private sealed class Voices(Sound main)
    {
        private readonly List<Sound> _all = [main];
        private int _oldest;

        public Sound Next()
        {
            foreach (var s in _all)
                if (!Rl.IsSoundPlaying(s)) return s;
            if (_all.Count < VoicesPerClip)
            {
                var alias = Rl.LoadSoundAlias(main);
                _all.Add(alias);
                return alias;
            }
            var restarted = _all[_oldest];
            _oldest = (_oldest + 1) % _all.Count;
            Rl.StopSound(restarted);
            return restarted;
        }

        public void Unload()
        {
            for (var i = _all.Count - 1; i > 0; i--) Rl.UnloadSoundAlias(_all[i]);
            Rl.UnloadSound(main);
        }
    }
}
