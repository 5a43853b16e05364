using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Plays the world's audio sources through Raylib where a sound device exists; without one the
/// world stays silent (sources keep their headless playing state). Clips are decoded whole once
/// and played as aliases; a <see cref="AudioSource.Streamed"/> source (music) decodes as it plays
/// from the clip's file, read once when the stream opens and pinned for as long as the stream
/// lives (the decoder reads it, so no collection may move it; it is the only copy held). Add it to the host's layers: once a frame it refills the
/// music streams, restarts loops that ended and frees finished one-shots. WAV and OGG; a clip that
/// does not decode is skipped with one warning naming it. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IRaylibLayer, IDisposable
{
    /// <summary>
    /// Seconds of music each half of a stream's buffer holds: the stream is refilled once a frame,
    /// so a frame as slow as a quarter of a second still finds sound queued.
    /// </summary>
    public const float StreamBufferSeconds = 0.3f;

    private const int FallbackRate = 48000;

    private sealed class Playing
    {
        public Sound Alias;
        public Music Music;
        public GCHandle Bytes;
        public bool IsMusic, Loop;
        public float Volume;
    }

    private struct OneShot
    {
        public AudioSource Source;
        public Sound Alias;
        public float Scale, Volume;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _bad = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<OneShot> _oneShots = new();
    private bool _open;

    /// <summary>Whether a sound device is open.</summary>
    public bool IsOpen => _open;

    /// <summary>Clip sounds and one-shots held now, and music streams (for tests and the benchmarks).</summary>
    public (int sounds, int oneShots, int streams) Held
    {
        get
        {
            var streams = 0;
            foreach (var (_, p) in _playing) if (p.IsMusic) streams++;
            return (_sounds.Count, _oneShots.Count, streams);
        }
    }

    /// <summary>
    /// Opens the sound device and attaches to the runtime's world; false, with one info line, when
    /// there is no device (the game then plays on in silence).
    /// </summary>
    public bool Attach(Runtime runtime)
    {
        if (!Open()) return false;
        WorldState.For(runtime).Audio = this;
        return true;
    }

    /// <summary>Opens the sound device once; false, with one info line, when there is none.</summary>
    public bool Open()
    {
        if (_open) return true;
        RaylibTrace.Install();
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (!_open) Log.Info("[Audio] No sound device; the game plays without sound.");
        return _open;
    }

    /// <summary>Seconds the source's streamed or whole clip has played (looping back to 0), or -1 when it plays nothing.</summary>
    public float TimePlayed(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && p.IsMusic ? Raylib.GetMusicTimePlayed(p.Music) : -1f;

    /// <summary>The volume last given to what the source plays, or -1 when it plays nothing (for tests).</summary>
    public float VolumeOf(AudioSource source) => _playing.TryGetValue(source, out var p) ? p.Volume : -1f;

    /// <summary>The volumes of the source's one-shots still sounding (for tests).</summary>
    public List<float> OneShotVolumes(AudioSource source) => _oneShots.Where(o => ReferenceEquals(o.Source, source)).Select(o => o.Volume).ToList();

    private bool Playable(AudioClip clip)
    {
        if (!_open || clip.IsReleased || _bad.Contains(clip)) return false;
        if (clip.Format is "wav" or "ogg") return true;
        Refuse(clip, $"is {clip.Format}; only WAV and OGG play");
        return false;
    }

    private void Refuse(AudioClip clip, string why)
    {
        if (_bad.Add(clip)) Log.Warning($"[Audio] Clip '{clip.Name}' {why}; it stays silent.");
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (!Playable(clip)) return null;
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Refuse(clip, "could not be decoded");
            return null;
        }
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Stop(source);
        var p = source.Streamed ? OpenStream(clip, loop) : SoundOf(clip) is { } s ? new Playing { Alias = Raylib.LoadSoundAlias(s), Loop = loop } : null;
        if (p == null) return;
        p.Volume = volume;
        if (p.IsMusic)
        {
            Raylib.SetMusicVolume(p.Music, volume);
            Raylib.PlayMusicStream(p.Music);
        }
        else
        {
            Raylib.SetSoundVolume(p.Alias, volume);
            Raylib.PlaySound(p.Alias);
        }
        _playing[source] = p;
    }

    /// <summary>A music stream over the pinned file, its buffer sized against a slow frame.</summary>
    private Playing? OpenStream(AudioClip clip, bool loop)
    {
        if (!Playable(clip)) return null;
        var data = clip.Data;
        if (data.Length == 0) { Refuse(clip, "is empty"); return null; }
        var bytes = GCHandle.Alloc(data, GCHandleType.Pinned);
        var rate = clip.Frequency > 0 ? clip.Frequency : FallbackRate;
        Raylib.SetAudioStreamBufferSizeDefault((int)(rate * StreamBufferSeconds));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)clip.Format[0], (sbyte)clip.Format[1], (sbyte)clip.Format[2], 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)bytes.AddrOfPinnedObject(), data.Length);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsMusicValid(music))
        {
            bytes.Free();
            Refuse(clip, "could not be decoded as a stream");
            return null;
        }
        music.Looping = loop;
        return new Playing { Music = music, Bytes = bytes, IsMusic = true, Loop = loop };
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float scale)
    {
        if (SoundOf(clip) is not { } s) return;
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, volume * scale);
        Raylib.PlaySound(alias);
        _oneShots.Add(new OneShot { Source = source, Alias = alias, Scale = scale, Volume = volume * scale });
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var p)) Release(p);
    }

    private static void Release(Playing p)
    {
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
            p.Bytes.Free();
        }
        else
        {
            Raylib.StopSound(p.Alias);
            Raylib.UnloadSoundAlias(p.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_open) return;
        if (_playing.TryGetValue(source, out var p))
        {
            p.Volume = volume;
            if (p.IsMusic) Raylib.SetMusicVolume(p.Music, volume); else Raylib.SetSoundVolume(p.Alias, volume);
        }
        var shots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_oneShots);
        for (var i = 0; i < shots.Length; i++)
        {
            ref var o = ref shots[i];
            if (!ReferenceEquals(o.Source, source)) continue;
            o.Volume = volume * o.Scale;
            Raylib.SetSoundVolume(o.Alias, o.Volume);
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.Loop || (p.IsMusic ? Raylib.IsMusicStreamPlaying(p.Music) : Raylib.IsSoundPlaying(p.Alias)));

    /// <summary>Once a frame: refills music streams, restarts loops that ended and frees finished one-shots.</summary>
    public void Update()
    {
        if (!_open) return;
        foreach (var (_, p) in _playing)
        {
            if (p.IsMusic) Raylib.UpdateMusicStream(p.Music);
            else if (p.Loop && !Raylib.IsSoundPlaying(p.Alias)) Raylib.PlaySound(p.Alias);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var alias = _oneShots[i].Alias;
            if (Raylib.IsSoundPlaying(alias)) continue;
            Raylib.UnloadSoundAlias(alias);
            _oneShots.RemoveAt(i);
        }
    }

    public void Draw(Runtime runtime, RaylibHost host) => Update();

    public void Dispose()
    {
        if (!_open) return;
        foreach (var (_, p) in _playing) Release(p);
        foreach (var o in _oneShots) Raylib.UnloadSoundAlias(o.Alias);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _playing.Clear(); _oneShots.Clear(); _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
