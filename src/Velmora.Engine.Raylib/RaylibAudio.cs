using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Plays the world's audio sources through Raylib where a sound device exists; without one the
/// world stays silent (sources keep their headless playing state). Add it to the host's layers so
/// looping sources restart each frame they end. WAV and OGG clips; a clip that does not decode is
/// skipped with one warning. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IRaylibLayer, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _bad = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (Sound alias, bool loop)> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = new();
    private bool _open;

    /// <summary>Opens the sound device and attaches to the runtime's world; false (silent) when there is no device.</summary>
    public bool Attach(Runtime runtime)
    {
        if (!_open)
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
            if (!_open)
            {
                Log.Info("[Audio] No sound device; the world stays silent.");
                return false;
            }
        }
        WorldState.For(runtime).Audio = this;
        return true;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.IsReleased || _bad.Contains(clip)) return null;
        if (_clips.TryGetValue(clip, out var s)) return s;
        if (clip.Format is not ("wav" or "ogg"))
        {
            _bad.Add(clip);
            Log.Warning($"[Audio] Clip '{clip.Name}' is {clip.Format}; only WAV and OGG play.");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            _bad.Add(clip);
            Log.Warning($"[Audio] Clip '{clip.Name}' could not be decoded.");
            return null;
        }
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Stop(source);
        if (SoundOf(clip) is not { } s) return;
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _playing[source] = (alias, loop);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (SoundOf(clip) is not { } s) return;
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var p)) return;
        Raylib.StopSound(p.alias);
        Raylib.UnloadSoundAlias(p.alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_playing.TryGetValue(source, out var p)) Raylib.SetSoundVolume(p.alias, volume);
    }

    public bool IsPlaying(AudioSource source) => _playing.TryGetValue(source, out var p) && (p.loop || Raylib.IsSoundPlaying(p.alias));

    /// <summary>Once a frame: restarts loops that ended and frees finished one-shots.</summary>
    public void Draw(Runtime runtime, RaylibHost host)
    {
        foreach (var (_, p) in _playing)
            if (p.loop && !Raylib.IsSoundPlaying(p.alias)) Raylib.PlaySound(p.alias);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_oneShots[i])) { Raylib.UnloadSoundAlias(_oneShots[i]); _oneShots.RemoveAt(i); }
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var (_, p) in _playing) Raylib.UnloadSoundAlias(p.alias);
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _playing.Clear(); _oneShots.Clear(); _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
