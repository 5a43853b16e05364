using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>
/// Sound data: the encoded file (WAV or OGG) as it came from a bundle, its length when known and,
/// for WAV, the decoded shape. The audio backend decodes and plays it; headless it is data.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
        if (format == "wav") ReadWavHeader();
    }

    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public float Length { get; private set; }
    public bool IsReleased { get; internal set; }
    public object? NativeHandle { get; set; }

    private void ReadWavHeader()
    {
        var d = Data;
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
                Length = size / (float)(Channels * Frequency * (bits / 8));
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }
}

/// <summary>Plays clips where a sound device exists; the headless world has none and stays silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
}

/// <summary>
/// A non-spatial player of one clip at a time plus one-shots. Without a backend it keeps its
/// playing state from the clock (playing until the clip's length has passed), so code that waits
/// for a sound to end works headless.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _endsAt = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend?.SetVolume(this, Mute ? 0 : _volume); }
    }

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
        Backend?.Play(this, Clip, Mute ? 0 : _volume, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Backend?.PlayOneShot(this, clip, Mute ? 0 : Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        _endsAt = double.NegativeInfinity;
        Backend?.Stop(this);
    }
}
