using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Support;
using Channel = Velmora.Client.Fx.VelmoraAudioManager.Channel;

namespace Velmora.Tests.Fx;

/// <summary>The fight's sounds headless: which clip, which source, spacing and distance fall-off.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraAssetManager")]
public sealed class AudioManagerTests : IDisposable
{
    private static readonly string[] ClipNames =
        ["hit", "stone_hit", "mob_hurt", "mob_death", "stone_death", "voice_male_hurt_1", "voice_male_hurt_2", "voice_female_death", "voice_male_attack", "levelup", "swing"];

    private readonly BundleFixtures _files = new();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 0.01 });
    private readonly VelmoraAudioManager _audio;

    public AudioManagerTests()
    {
        _host.Runtime.Enter();
        var dir = Path.Combine(_files.Root, "VelmoraPatch", "bundles");
        Directory.CreateDirectory(dir);
        BundleWriter.Write(Path.Combine(dir, "sounds.bundle"), BundleKind.Assets, "sounds",
            ClipNames.Select(n => new KeyValuePair<string, byte[]>("sounds/" + n + ".wav", Wav())));
        VelmoraAssetManager.PatchBundlesDir = dir;
        VelmoraAssetManager.LoadAllDownloadedBundles();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        _audio = new SceneObject("VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        _host.Step();
    }

    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        _files.Dispose();
    }

    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return ms.ToArray();
    }

    /// <summary>Plays once now and once after each gap; how many of them played.</summary>
    private int PlaysAfter(Action play, params double[] gaps)
    {
        var before = _audio.PlayedCount;
        play();
        foreach (var g in gaps) { _host.StepSeconds(g); play(); }
        return _audio.PlayedCount - before;
    }

    public static TheoryData<string, double> Spacings => new()
    {
        { "hit", VelmoraAudioManager.HitImpactInterval },
        { "mob hurt", VelmoraAudioManager.MobHurtInterval },
        { "character hurt", VelmoraAudioManager.CharacterHurtInterval },
    };

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Frequent_sounds_are_spaced_by_their_interval(string what, double interval)
    {
        Action play = what switch
        {
            "hit" => () => _audio.PlayHitImpactSfx(false, false, 0),
            "mob hurt" => () => _audio.PlayMobHurtSfx(101, new Vector3(0, 0, 2), 0),
            _ => () => _audio.PlayCharacterHurtSfx(0),
        };
        // Now, too soon, then just after the interval from the first.
        Assert.Equal(2, PlaysAfter(play, interval - 0.02, 0.03));
        // Death sounds are never held back.
        Assert.Equal(3, PlaysAfter(() => _audio.PlayMobDeathSfx(101, Vector3.Zero, 0), 0, 0));
    }

    public static TheoryData<string, float, byte, string?, float> Distances => new()
    {
        // what, distance from the camera, entity type → clip (none: silent), volume
        { "hurt near", 0f, 0, "mob_hurt", 0.85f },
        { "hurt at half range", 10f, 0, "mob_hurt", 0.425f },
        { "hurt out of range", 21f, 0, null, 0f },
        { "no hurt sound for stones", 2f, 2, null, 0f },
        { "death at half range", 12f, 0, "mob_death", 0.5f },
        { "death past 20 m still heard", 22f, 0, "mob_death", 1f / 12f },
        { "stone death", 6f, 2, "stone_death", 0.75f },
        { "death out of range", 25f, 0, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Monster_sounds_fall_off_with_distance_from_the_camera(string what, float distance, byte type, string? clip, float volume)
    {
        var at = new Vector3(0, 0, distance);
        var before = _audio.PlayedCount;
        if (what.Contains("death")) _audio.PlayMobDeathSfx(101, at, type);
        else _audio.PlayMobHurtSfx(101, at, type);
        if (clip == null) { Assert.Equal(before, _audio.PlayedCount); return; }
        var played = _audio.LastPlayed!.Value;
        Assert.Equal((Channel.Monsters, clip), (played.Channel, played.Clip));
        Assert.Equal(volume, played.Volume, 3);
    }

    [Fact]
    public void Hits_are_louder_on_critical_or_pierce_and_stones_sound_like_stone()
    {
        _audio.PlayHitImpactSfx(false, false, 0);
        var plain = _audio.LastPlayed!.Value;
        _host.StepSeconds(0.05);
        _audio.PlayHitImpactSfx(true, false, 0);
        var critical = _audio.LastPlayed!.Value;
        _host.StepSeconds(0.05);
        _audio.PlayHitImpactSfx(false, true, 2);
        var stone = _audio.LastPlayed!.Value;
        Assert.Equal(("hit", "hit", "stone_hit"), (plain.Clip, critical.Clip, stone.Clip));
        Assert.True(critical.Volume > plain.Volume && stone.Volume > plain.Volume);
    }

    [Fact]
    public void Voices_follow_the_race_s_gender_and_hurt_takes_rotate_over_what_exists()
    {
        var takes = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            _audio.PlayCharacterHurtSfx(2); // a male race
            takes.Add(_audio.LastPlayed!.Value.Clip);
            _host.StepSeconds(0.6);
        }
        // The third take is missing: the first stands in for it.
        Assert.Equal(["voice_male_hurt_1", "voice_male_hurt_2", "voice_male_hurt_1", "voice_male_hurt_1"], takes);
        _audio.PlayCharacterDeathSfx(1); // a female race
        Assert.Equal((Channel.Voice, "voice_female_death"), (_audio.LastPlayed!.Value.Channel, _audio.LastPlayed.Value.Clip));
        // No female hurt clip: silence rather than the wrong voice.
        var before = _audio.PlayedCount;
        _audio.PlayCharacterHurtSfx(1);
        Assert.Equal(before, _audio.PlayedCount);
        // A skill without clips of its own plays the generic attack sound; level-up its fanfare.
        _audio.PlaySkillSfx(0, 5);
        Assert.Equal("swing", _audio.LastPlayed!.Value.Clip);
        _audio.PlayLevelUpSfx();
        Assert.Equal((Channel.Effects, "levelup"), (_audio.LastPlayed!.Value.Channel, _audio.LastPlayed.Value.Clip));
        // A swing sounds on every step; the attack voice on every other one (the dig loop's step 1 included).
        var plays = _audio.PlayedCount;
        _audio.PlaySwingAndVoiceSfx(0, 3, 1, false);
        Assert.Equal((plays + 2, "voice_male_attack"), (_audio.PlayedCount, _audio.LastPlayed!.Value.Clip));
        _audio.PlaySwingAndVoiceSfx(0, 3, 2, false);
        Assert.Equal((plays + 3, "swing"), (_audio.PlayedCount, _audio.LastPlayed!.Value.Clip));
    }

    [Fact]
    public void Four_sources_are_made_once_and_a_second_manager_removes_itself()
    {
        Assert.Equal(4, _audio.SceneObject.GetComponents<AudioSource>().Count);
        var second = new SceneObject("VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        _host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(_audio, VelmoraAudioManager.Instance);
    }
}
