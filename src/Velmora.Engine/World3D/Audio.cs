using System.Buffers.Binary;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>
/// Sound data: the encoded file (WAV or OGG) as it came from a bundle, and its shape read from
/// the file's headers (channels, rate, length) without decoding it, so a length is known headless.
/// The audio backend decodes and plays it.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[]? _data;
    private readonly Func<byte[]?>? _reread;

    public AudioClip(string name, byte[] data, string format) : this(name, data, format, null) { }

    /// <summary>
    /// With <paramref name="reread"/> (how to read the same file again, e.g. from its bundle), the
    /// clip keeps no copy of the file once its headers are read: a music track is megabytes, and
    /// it is only read again when a backend decodes or streams it, which a silent game never does.
    /// </summary>
    public AudioClip(string name, byte[] data, string format, Func<byte[]?>? reread)
    {
        Name = name;
        _data = data;
        _reread = reread;
        Format = format;
        if (format == "wav") ReadWavHeader();
        else if (format == "ogg") ReadOggHeader();
        if (reread != null) _data = null;
    }

    public string Name { get; }

    /// <summary>
    /// The encoded file. A clip made with a way to read its file again reads it on every get (a new
    /// array each time: read it once per decode); empty when that read fails, which decodes to
    /// nothing. Main thread, or the thread that owns the file's source.
    /// </summary>
    public byte[] Data
    {
        get
        {
            if (_data != null) return _data;
            try { return _reread!() ?? []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ObjectDisposedException)
            {
                Velmora.Engine.Diagnostics.Log.Warning($"[Audio] Clip '{Name}' could not be read again: {e.Message}");
                return [];
            }
        }
    }
    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    /// <summary>Seconds; 0 when the headers do not tell (an MP3, a broken file).</summary>
    public float Length { get; private set; }
    public bool IsReleased { get; internal set; }
    public object? NativeHandle { get; set; }

    private void ReadWavHeader()
    {
        var d = _data!;
        if (d.Length < 44 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F') return;
        var pos = 12;
        int bits = 16;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            var size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0) return;
            if (id == "fmt " && pos + 24 <= d.Length)
            {
                Channels = BitConverter.ToInt16(d, pos + 10);
                Frequency = BitConverter.ToInt32(d, pos + 12);
                bits = BitConverter.ToInt16(d, pos + 22);
            }
            else if (id == "data" && Channels > 0 && Frequency > 0 && bits > 0)
            {
                // A data chunk that claims more than the file holds is cut to what is there.
                var bytes = Math.Min((long)size, d.Length - pos - 8L);
                Length = bytes / (float)(Channels * Frequency * (bits / 8));
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }

    /// <summary>
    /// Rate and channels from the Vorbis identification header on the first page; the length from
    /// the granule position (samples per channel) of the last page.
    /// </summary>
    private void ReadOggHeader()
    {
        var d = _data.AsSpan();
        if (d.Length < 58 || !d[..4].SequenceEqual("OggS"u8)) return;
        var segments = d[26];
        var packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return;
        var channels = d[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d[(packet + 12)..]);
        if (channels == 0 || rate <= 0) return;
        Channels = channels;
        Frequency = rate;
        for (var i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != 'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
            if (granule > 0) Length = (float)(granule / (double)rate);
            return;
        }
    }
}

/// <summary>Plays clips where a sound device exists; the headless world has none and stays silent. Main thread only.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's own clip (replacing what it played); a <see cref="AudioSource.Streamed"/> source decodes as it plays.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    /// <summary>One play of a clip beside the source's own, at <paramref name="volume"/> × <paramref name="scale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float scale);

    /// <summary>Stops the source's own clip (one-shots end by themselves).</summary>
    void Stop(AudioSource source);

    /// <summary>The source's volume (0 when muted) for its clip and every one-shot of it still sounding.</summary>
    void SetVolume(AudioSource source, float volume);

    bool IsPlaying(AudioSource source);
}

/// <summary>
/// A non-spatial player of one clip at a time plus one-shots. Without a backend it keeps its
/// playing state from the clock (playing until the clip's length has passed), so code that waits
/// for a sound to end works headless. Volume and mute reach what is sounding at once.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private double _endsAt = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;

    /// <summary>Decode the clip while it plays instead of whole before (long music); read by <see cref="Play"/>.</summary>
    public bool Streamed { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Backend?.SetVolume(this, EffectiveVolume);
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend?.SetVolume(this, EffectiveVolume); }
    }

    /// <summary>What the backend plays at: the volume, or 0 while muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    private IAudioBackend? Backend => WorldState.For(Runtime).Audio;

    public bool IsPlaying => Backend?.IsPlaying(this) ?? (Loop && _endsAt == double.PositiveInfinity || Time.UnscaledTime < _endsAt);

    protected override void OnEnable()
    {
        WorldState.Join(WorldState.For(Runtime).AudioList, this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        WorldState.Leave(WorldState.For(Runtime).AudioList, this);
    }

    public void Play()
    {
        if (Clip == null) return;
        _endsAt = Loop ? double.PositiveInfinity : Time.UnscaledTime + Clip.Length / MathF.Max(Pitch, 0.01f);
        Backend?.Play(this, Clip, EffectiveVolume, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Backend?.PlayOneShot(this, clip, EffectiveVolume, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        _endsAt = double.NegativeInfinity;
        Backend?.Stop(this);
    }
}
