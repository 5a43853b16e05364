/*
 * Plays generated tones through the shared NullAudio backend by way of AudioSource components, and
 * checks what the backend holds, how far it has played and at what volume. A test calls Backend()
 * first: it skips the test when there is no backend, and otherwise attaches the backend to the
 * world state of the runtime that the constructor entered. Sources come from Source(), which
 * records them so that Dispose can stop them on a backend that outlives the test. Playing takes
 * real time and needs regular Update calls, which PlayUntil makes while it waits for a condition.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.Audio;

/// <summary>The real sound backend on the null output: streamed music and one-shots, as the game's sources drive them.</summary>
[Trait(TestKinds.Key, TestKinds.Audio)]
[Collection(nameof(NullAudio))]
public sealed class RaylibAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<AudioSource> _sources = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-audio-").FullName;

    public RaylibAudioTests()
    {
        // xUnit builds a new instance for each test case, so the runtime entered here, the source
        // list and the temporary folder belong to one case only.
        _host.Runtime.Enter();
    }

    public void Dispose()
    {
        // Audio is null when the case was skipped for want of a backend, hence the null check;
        // otherwise a source left playing would still count in Held for the next test.
        foreach (var s in _sources) NullAudio.Audio?.Stop(s);
        Directory.Delete(_dir, true);
    }

    private RaylibAudio Backend()
    {
        // Skip.If throws when its condition holds, so the lines below see a backend that is not
        // null. It works only under SkippableFact or SkippableTheory; a plain Fact would report a
        // failure instead.
        Skip.If(NullAudio.Audio == null, NullAudio.Reason);
        WorldState.For(_host.Runtime).Audio = NullAudio.Audio;
        return NullAudio.Audio!;
    }

    private AudioSource Source(bool streamed, bool loop)
    {
        var s = new SceneObject("Source").AddComponent<AudioSource>();
        s.Streamed = streamed;
        s.Loop = loop;
        _sources.Add(s);
        return s;
    }

    private static byte[] Tone(float seconds) => Velmora.Tools.Files.Wav.Tone(seconds);

    /// <summary>The tone encoded by oggenc, as the patch data's tracks are.</summary>
    private byte[] Ogg(float seconds)
    {
        var wav = Path.Combine(_dir, "tone.wav");
        var ogg = Path.Combine(_dir, "tone.ogg");
        File.WriteAllBytes(wav, Tone(seconds));
        // A null result and a run that leaves no file both skip the case, so a machine without the
        // encoder still runs the WAV cases.
        Skip.If(ExternalTool.Run("oggenc", "-Q", "-o", ogg, wav) == null || !File.Exists(ogg), "oggenc is not installed (apt-get install vorbis-tools).");
        return File.ReadAllBytes(ogg);
    }

    /// <summary>Refills the streams until the condition holds, at most five seconds of real time.</summary>
    private static bool PlayUntil(RaylibAudio audio, Func<bool> condition) =>
        SpinWait.SpinUntil(() => { audio.Update(); return condition(); }, TimeSpan.FromSeconds(5));

    /// <summary>Read again: as a bundle's clip, whose every read is a new array that only the stream holds.</summary>
    [SkippableTheory]
    [InlineData("wav", false)]
    [InlineData("ogg", false)]
    [InlineData("wav", true)]
    [InlineData("ogg", true)]
    public void A_streamed_track_plays_loops_follows_volume_and_mute_outlives_collections_and_plays_again(string format, bool readAgain)
    {
        var audio = Backend();
        // The decoder now and then stalls on a looping OGG under a second long (the game's tracks run for minutes).
        var seconds = format == "wav" ? 0.6f : 1.5f;
        var bytes = format == "wav" ? Tone(seconds) : Ogg(seconds);
        var clip = readAgain ? new AudioClip("track", bytes.ToArray(), format, () => bytes.ToArray()) : new AudioClip("track", bytes, format);
        // The last argument is a number of decimals: both lengths are compared after rounding to
        // hundredths of a second.
        Assert.Equal(seconds, clip.Length, 2);
        var music = Source(streamed: true, loop: true);
        music.Volume = 0.4f;
        music.Clip = clip;
        music.Play();
        // A streamed Play is counted under streams and leaves the one-shot count at zero.
        Assert.Equal((0, 1), (audio.Held.oneShots, audio.Held.streams));
        Assert.True(PlayUntil(audio, () => audio.TimePlayed(music) > 0.3f), "the stream advances");
        // Collections that compact the heap must not move what the decoder reads.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            audio.Update();
        }
        // Past its end it starts again: the time played falls back below where it was.
        var sawWrap = false;
        var last = audio.TimePlayed(music);
        Assert.True(PlayUntil(audio, () =>
        {
            var t = audio.TimePlayed(music);
            // Only a drop of more than 0.1 s counts as a restart, so a small step back in the
            // reported time does not. From 0.58 to 0.02 sets the flag, and the wait ends once the
            // time is past 0.1 again, which shows that the track also moves on after the restart.
            sawWrap |= t < last - 0.1f;
            last = t;
            return sawWrap && t > 0.1f;
        }), "the track loops");
        Assert.True(music.IsPlaying);
        Assert.Equal(0.4f, audio.VolumeOf(music));
        music.Mute = true;
        Assert.Equal(0f, audio.VolumeOf(music));
        // Mute hides the volume without overwriting it: a change made while muted still reads 0,
        // and the new 0.9 appears once Mute is cleared.
        music.Volume = 0.9f;
        Assert.Equal(0f, audio.VolumeOf(music));
        music.Mute = false;
        Assert.Equal(0.9f, audio.VolumeOf(music));
        music.Stop();
        // No Update comes between Stop and this check, so Stop itself must release the stream.
        Assert.Equal(0, audio.Held.streams);
        Assert.False(music.IsPlaying);
        // Stopped and started again, the stream reads the file anew.
        music.Play();
        // The second Play opens a new stream, so what that one reads has to survive a compacting
        // collection as well.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Assert.True(PlayUntil(audio, () => audio.TimePlayed(music) > 0.2f), "the track plays the second time");
        music.Stop();
    }

    [SkippableFact]
    public void One_shots_take_the_source_s_volume_change_at_once_and_are_freed_when_done()
    {
        var audio = Backend();
        var sfx = Source(streamed: false, loop: false);
        sfx.Volume = 0.5f;
        var clip = new AudioClip("click", Tone(0.3f), "wav");
        sfx.PlayOneShot(clip, 0.8f);
        sfx.PlayOneShot(clip, 0.5f);
        // Each one-shot plays at the source's volume times its own scale: 0.5 × 0.8 = 0.4 and 0.5
        // × 0.5 = 0.25, listed in the order they were started.
        Assert.Equal([0.4f, 0.25f], audio.OneShotVolumes(sfx));
        sfx.Mute = true;
        Assert.Equal([0f, 0f], audio.OneShotVolumes(sfx));
        sfx.Mute = false;
        sfx.Volume = 1f;
        // The scales 0.8 and 0.5 are kept per one-shot and applied again to the new volume of 1,
        // so neither muting nor a volume change loses them.
        Assert.Equal([0.8f, 0.5f], audio.OneShotVolumes(sfx));
        Assert.True(PlayUntil(audio, () => audio.OneShotVolumes(sfx).Count == 0), "finished one-shots are freed");
    }

    [SkippableFact]
    public void A_track_that_does_not_decode_warns_once_and_stays_silent()
    {
        var audio = Backend();
        using var log = Log.Capture();
        var music = Source(streamed: true, loop: true);
        var junk = new byte[4096];
        // The fixed seed gives the same noise on every run, so the decoder's answer does not vary.
        new Random(3).NextBytes(junk);
        var broken = Tone(0.2f);
        // A canonical WAV header keeps its channel count at offsets 22 and 23, low byte first, so
        // the rest of the file stays well formed.
        broken[22] = 0; // no channels
        // The fourth argument is the function that reads the clip's bytes again; here it returns
        // nothing, and for the next clip it throws.
        var gone = new AudioClip("gone", Tone(0.2f), "wav", () => null);
        var unreadable = new AudioClip("unreadable", Tone(0.2f), "wav", () => throw new IOException("disk gone"));
        // Each clip is tried six times, three as a track and three as a one-shot, so a warning
        // given per attempt would show up as extra lines below.
        foreach (var clip in new[] { new AudioClip("noise", junk, "ogg"), new AudioClip("broken", broken, "wav"), gone, unreadable })
            for (var i = 0; i < 3; i++)
            {
                music.Clip = clip;
                music.Play();
                Assert.False(music.IsPlaying, clip.Name + " plays");
                music.PlayOneShot(clip);
            }
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Assert.Collection checks number and order: exactly five warnings. The unreadable clip
        // accounts for two, one for the failed read and one because it is then treated as empty.
        Assert.Collection(warnings,
            w => Assert.Contains("'noise'", w),
            w => Assert.Contains("'broken'", w),
            w => Assert.Contains("'gone' is empty", w),
            w => Assert.Contains("'unreadable' could not be read again: disk gone", w),
            w => Assert.Contains("'unreadable' is empty", w));
        Assert.Equal(0, audio.Held.streams);
    }
}
