using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Support;
using Action = Velmora.Client.Fx.VelmoraAudioManager.MobAudioAction;

namespace Velmora.Tests.Fx;

/// <summary>Music and sounds over a recording backend: which clip, which source, at what volume, when.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraAssetManager")]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>Remembers what the manager asked of the sound device.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(AudioSource Source, string Clip, float Volume)> Plays = new();
        public readonly List<(AudioSource Source, string Clip, float Scale)> Shots = new();
        public readonly Dictionary<AudioSource, float> Volumes = new();
        private readonly HashSet<AudioSource> _looping = new();

        public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
        {
            Plays.Add((source, clip.Name, volume));
            Volumes[source] = volume;
            if (loop) _looping.Add(source);
        }

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float scale) => Shots.Add((source, clip.Name, scale));
        public void Stop(AudioSource source) => _looping.Remove(source);
        public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;
        public bool IsPlaying(AudioSource source) => _looping.Contains(source);
    }

    private static readonly (string Name, float Seconds)[] Clips =
    [
        ("music/login_window", 30), ("music/enter_the_east", 30), ("music/blacksea", 30), ("music/back_to_back", 30),
        ("sfx/ui_click", 0.1f), ("sfx/drink_long", 9), ("sfx/recover_soft", 0.5f), ("sfx/gold_pickup", 0.2f),
        ("sfx/swing_w_1h_c_1", 0.2f), ("sfx/swing_w_1h_c_2", 0.2f), ("sfx/pc_warrior_voice_1_soft1", 0.2f), ("sfx/pc_warrior_voice_1_soft3", 0.2f),
        ("sfx/combat_hit_hit_sword_1", 0.2f), ("sfx/hit_sword_2", 0.2f), ("sfx/runekstone_runekstone_attack", 0.2f), ("sfx/runekstone_runekstone_crash", 0.2f),
        ("sfx/pc_warrior_voice_damage_1", 0.2f), ("sfx/pc_warrior_voice_damage_2", 0.2f),
        ("sfx/wolf_damage_1", 0.2f), ("sfx/wolf_damage_2", 0.2f), ("sfx/wolf_damage_act_1", 0.2f), ("sfx/wolf_attack_1", 0.2f),
        ("sfx/voice_middle_damage02", 0.2f), ("sfx/voice_middle_die01", 0.2f), ("sfx/levelup_1_levelup1_1", 12),
    ];

    private readonly BundleFixtures _files = new();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameSeconds = 0.01 });
    private readonly RecordingBackend _backend = new();
    private readonly VelmoraAudioManager _audio;
    private readonly AudioSource _music, _sfx, _voice, _mob;

    public AudioManagerTests()
    {
        _host.Runtime.Enter();
        VelmoraSettings.ResetForTests();
        VelmoraSettings.Bind(new Velmora.Engine.Storage.MemoryKeyValueStore());
        WorldState.For(_host.Runtime).Audio = _backend;
        var dir = Path.Combine(_files.Root, "VelmoraPatch", "bundles");
        Directory.CreateDirectory(dir);
        var files = Clips.Select(c => new KeyValuePair<string, byte[]>(c.Name + ".wav", Wav(c.Seconds)))
            .Append(new("sfx/potion_theme.mp3", new byte[64]));
        BundleWriter.Write(Path.Combine(dir, "sounds.bundle"), BundleKind.Assets, "sounds", files);
        VelmoraAssetManager.PatchBundlesDir = dir;
        VelmoraAssetManager.LoadAllDownloadedBundles();
        _audio = new SceneObject("VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        _host.Step();
        var sources = _audio.SceneObject.GetComponents<AudioSource>();
        (_music, _sfx, _voice, _mob) = (sources[0], sources[1], sources[2], sources[3]);
    }

    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraSettings.ResetForTests();
        _files.Dispose();
    }

    /// <summary>A silent WAV of the given length at 1,000 Hz (its header tells the length; the samples are not read).</summary>
    private static byte[] Wav(float seconds) => Velmora.Tools.Files.Wav.Encode(new float[(int)(seconds * 1000)], 1000);

    private (AudioSource, string, float)? LastShot => _backend.Shots.Count == 0 ? null : _backend.Shots[^1];

    [Fact]
    public void Volumes_and_mute_reach_all_four_sources_and_what_plays_at_once()
    {
        VelmoraSettings.SfxVolume = 1f;
        Assert.Equal((1f, 0.95f, 0.98f), (_sfx.Volume, _voice.Volume, _mob.Volume));
        VelmoraSettings.BgmVolume = 0.3f;
        _audio.PlayLoginBgm();
        Assert.Equal(0.3f, _backend.Volumes[_music]);
        VelmoraSettings.BgmVolume = 0.6f;
        Assert.Equal(0.6f, _backend.Volumes[_music]);
        _audio.ToggleMute();
        Assert.True(_audio.IsMuted);
        Assert.All(new[] { _music, _sfx, _voice, _mob }, s => Assert.True(s.Mute));
        Assert.Equal(0f, _backend.Volumes[_music]);
        // Muted: effects are skipped entirely, music is still chosen on the silent source.
        _audio.PlayUiClickSfx();
        Assert.Empty(_backend.Shots);
        _audio.PlayMapBgm(43);
        Assert.Equal("blacksea", _audio.CurrentBgmKey);
        _audio.ToggleMute();
        Assert.Equal(0.6f, _backend.Volumes[_music]);
        VelmoraSettings.SfxVolume = 0f;
        Assert.Equal((0f, 0f, 0f), (_sfx.Volume, _voice.Volume, _mob.Volume));
    }

    public static TheoryData<int, string, string> MapMusic => new()
    {
        { 41, "enter_the_east", "ovbg" }, { 1, "enter_the_east", "ovbg" }, { -5, "enter_the_east", "ovbg" },
        { 3, "back_to_back", "enter_the_east" }, { 210, "misty_forest", "lost_my_name" }, { 211, "enter_the_east", "ovbg" },
        { 212, "dungeon_fire", "a_rhapsody_of_war" }, { 214, "enter_the_east", "ovbg" }, { 183, "a_rhapsody_of_war", "follow_war_god" },
        { 229, "a_rhapsody_of_war", "follow_war_god" }, { 124, "mountain_of_death", "ovbg" }, { 352, "crypt_of_embers", "a_rhapsody_of_war" },
    };

    [Theory]
    [MemberData(nameof(MapMusic))]
    public void Every_map_has_two_candidate_tracks(int map, string first, string second) =>
        Assert.Equal([first, second], VelmoraAudioManager.MapBgmCandidates(map));

    [Fact]
    public void The_playing_candidate_goes_on_and_a_found_first_candidate_replaces_it()
    {
        using var log = Log.Capture();
        _audio.PlayLoginBgm();
        _audio.PlayMapBgm(41);
        // Map 1 asks for the same track: no restart and no second line.
        _audio.PlayMapBgm(1);
        Assert.Equal(["login_window", "enter_the_east"], _backend.Plays.Select(p => p.Clip));
        Assert.Equal(["[VelmoraAudio] Playing BGM: login_window", "[VelmoraAudio] Playing BGM: enter_the_east"],
            log.Lines.Where(l => l.Text.Contains("BGM")).Select(l => l.Text));
        Assert.True(_music.Streamed && _music.Loop);
        // Map 23's first track is missing and its second (back_to_back) is not playing: it starts.
        _audio.PlayMapBgm(23);
        Assert.Equal("back_to_back", _backend.Plays[^1].Clip);
        // Map 43's first track exists: it replaces the playing second candidate.
        _audio.PlayMapBgm(43);
        Assert.Equal("blacksea", _backend.Plays[^1].Clip);
        // Once stopped, the same request starts it again.
        _music.Stop();
        _audio.PlayMapBgm(43);
        Assert.Equal(5, _backend.Plays.Count);
        // Nothing found: the music stays as it was.
        _audio.PlayBgmByCandidates(["nope", ""]);
        Assert.Equal((5, "blacksea"), (_backend.Plays.Count, _audio.CurrentBgmKey));
    }

    [Fact]
    public void Keyword_sounds_take_only_clips_known_to_be_shorter_than_eight_seconds()
    {
        // The potion list: "ui_eat_potion" is missing, "potion" matches only an MP3 of unknown
        // length, "drink" a nine-second clip; "recover" is the first that qualifies.
        _audio.PlayPotionSfx();
        Assert.Equal((_sfx, "recover_soft", 0.78f), LastShot);
        _audio.PlayPickupSfx();
        Assert.Equal("gold_pickup", LastShot!.Value.Item2);
        // The level-up fanfare by its own name has no length limit.
        _audio.PlayLevelUpSfx();
        Assert.Equal((_sfx, "levelup_1_levelup1_1", 0.92f), LastShot);
        Assert.Equal(0f, VelmoraAssetManager.TryLoadAssetByBaseName<AudioClip>("potion_theme")!.Length);
    }

    [Fact]
    public void Swings_hits_and_voices_keep_their_gaps_on_the_clock()
    {
        // Step 1 speaks; a swing 0.05 s later plays nothing at all, voice included.
        _audio.PlaySwingAndVoiceSfx(0, 0, 1, false);
        _host.StepSeconds(0.05);
        _audio.PlaySwingAndVoiceSfx(0, 0, 2, false);
        _host.StepSeconds(0.05);
        // Step 2, unmounted: the swing without a voice.
        _audio.PlaySwingAndVoiceSfx(0, 0, 2, false);
        _host.StepSeconds(0.1);
        // Step 3: its swing is missing (the keyword swing stands in) and it speaks.
        _audio.PlaySwingAndVoiceSfx(0, 0, 3, false);
        _host.StepSeconds(0.1);
        // Mounted, step 2 speaks too; its take is missing: no voice and no stand-in.
        _audio.PlaySwingAndVoiceSfx(0, 0, 2, true);
        Assert.Equal([("swing_w_1h_c_1", 0.86f), ("pc_warrior_voice_1_soft1", 0.72f), ("swing_w_1h_c_2", 0.86f), ("swing_w_1h_c_1", 0.78f),
            ("pc_warrior_voice_1_soft3", 0.72f), ("swing_w_1h_c_2", 0.86f)], _backend.Shots.Select(s => (s.Clip, s.Scale)));
        _backend.Shots.Clear();

        // Hits rotate 1, 2, 3 through three name forms, 0.045 s apart at least; stones add their own sound.
        _audio.PlayHitImpactSfx(false, false, 0);
        _host.StepSeconds(0.03);
        _audio.PlayHitImpactSfx(false, false, 0);
        _host.StepSeconds(0.03);
        _audio.PlayHitImpactSfx(true, false, 2);
        _host.StepSeconds(0.05);
        _audio.PlayHitImpactSfx(false, false, 0);
        _host.StepSeconds(0.05);
        _audio.PlayHitImpactSfx(false, true, 0);
        Assert.Equal([("combat_hit_hit_sword_1", 0.9f), ("runekstone_runekstone_attack", 1f), ("hit_sword_2", 0.67f), ("keyword", 0.78f), ("combat_hit_hit_sword_1", 1f)],
            _backend.Shots.Select(s => (s.Scale == 0.78f ? "keyword" : s.Clip, s.Scale)));
        Assert.Contains("hit", _backend.Shots[3].Clip);
        _backend.Shots.Clear();

        // The hurt voice: 0.55 s apart, variants in turn (the third take is missing: silence, yet the turn moves on).
        for (var i = 0; i < 4; i++) { _audio.PlayCharacterHurtSfx(0); _host.StepSeconds(i == 0 ? 0.3 : 0.6); }
        Assert.Equal(["pc_warrior_voice_damage_1", "pc_warrior_voice_damage_2"], _backend.Shots.Select(s => s.Clip));
        Assert.All(_backend.Shots, s => Assert.Same(_voice, s.Source));
    }

    [Fact]
    public void Monster_sounds_fade_with_the_distance_from_the_local_player()
    {
        // Without a local player every monster sound plays at 0.9.
        _audio.PlayMobHurtSfx(104, new Vector3(500, 0, 500), 0);
        Assert.Equal((_mob, "wolf_damage_1", 0.9f * 0.92f), LastShot);
        new SceneObject("GameNetworkManager").AddComponent<GameNetworkManager>();
        new SceneObject("LocalPlayer").AddComponent<PlayerMovement>().Transform.Position = new Vector3(10, 5, 10);
        _host.Step();
        foreach (var (d, gain) in new[] { (5f, 1f), (12.75f, 0.62f), (19.9f, 0.2452f), (20f, 0f), (40f, 0f) })
        {
            Assert.Equal(gain, VelmoraAudioManager.ComputeCombatDistanceGain(new Vector3(10 + d, -30, 10), 20f), 4);
            Assert.Equal(gain, VelmoraAudioManager.ComputeCombatDistanceGain(new Vector3(10, 40, 10 + d), 20f), 4);
        }
        var count = _backend.Shots.Count;
        _host.StepSeconds(0.2);
        _audio.PlayMobHurtSfx(104, new Vector3(30, 0, 10), 0);
        _audio.PlayMobDeathSfx(104, new Vector3(33, 0, 10), 0);
        Assert.Equal(count + 1, _backend.Shots.Count);
        Assert.Equal(("voice_middle_die01", (1 - 0.76f * (23 - 5.5f) / 18.5f) * 0.96f), (LastShot!.Value.Item2, LastShot.Value.Item3), new ClipTolerance());
    }

    private sealed class ClipTolerance : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((string, float) v) => v.Item1.GetHashCode();
    }

    [Fact]
    public void A_monster_s_set_is_its_first_group_of_clips_and_its_variants_rotate()
    {
        // A wolf model with a number: its own names, then the stem without the number, then the generic voices.
        var c = VelmoraAudioManager.GetMobSoundCandidates(0, " Wolf_02 ", Action.Hurt, 0);
        Assert.Equal(["wolf_02_damage_1", "wolf_02_damage_2", "wolf_02_damage_3", "wolf_02_damage_4", "wolf_02_demage_1", "wolf_02_damage_act_1", "wolf_02_damage",
            "wolf_damage_1", "wolf_damage_2", "wolf_damage_3", "wolf_damage_4", "wolf_demage_1", "wolf_damage_act_1", "wolf_damage",
            "voice_small_damage01", "voice_small_damage02", "voice_small_damage03", "voice_middle_damage01", "voice_middle_damage02", "voice_middle_damage03"], c);
        // A race in the wolf range leads with the race's stem; its model's "wolf" adds nothing twice.
        Assert.Equal("wolf_attack_1", VelmoraAudioManager.GetMobSoundCandidates(104, "wolf", Action.Attack, 0)[0]);
        Assert.Equal(6 + 3 + 2, VelmoraAudioManager.GetMobSoundCandidates(104, "wolf", Action.Attack, 0).Length);
        // Stones by type, race or model; a stone never attacks.
        Assert.Equal(["runekstone_runekstone_attack"], VelmoraAudioManager.GetMobSoundCandidates(8100, "", Action.Hurt, 0));
        Assert.Equal(["runekstone_runekstone_crash"], VelmoraAudioManager.GetMobSoundCandidates(30, "RunekStone_b", Action.Death, 0));
        Assert.Empty(VelmoraAudioManager.GetMobSoundCandidates(9, "x", Action.Attack, 2));
        Assert.Equal(["barbarian_infantry_binf_damage_1", "barbarian_soldier_damage_1"],
            VelmoraAudioManager.GetMobSoundCandidates(0, "barbarian_infantry", Action.Hurt, 0).Where(n => n.EndsWith("_damage_1", StringComparison.Ordinal)));

        // Race 104 is a wolf: damage 1 and 2 form its set (the act cry is another group); they alternate.
        var variant = 0;
        var takes = Enumerable.Range(0, 3).Select(_ => _audio.ResolveMobClip(104, Action.Hurt, 0, ref variant)!.Name).ToList();
        Assert.Equal(["wolf_damage_1", "wolf_damage_2", "wolf_damage_1"], takes);
        // A monster with none of its own falls to the middle voice; a race-8100 monster is a stone even as type 0.
        Assert.Equal("voice_middle_damage02", _audio.ResolveMobClip(3000, Action.Hurt, 0, ref variant)!.Name);
        Assert.Equal("runekstone_runekstone_attack", _audio.ResolveMobClip(8100, Action.Hurt, 0, ref variant)!.Name);
        Assert.Null(_audio.ResolveMobClip(8100, Action.Attack, 0, ref variant));
    }

    [Fact]
    public void The_first_sixteen_combat_sounds_are_logged_with_invariant_numbers()
    {
        using var log = Log.Capture();
        for (var i = 0; i < 30; i++)
        {
            _audio.PlayHitImpactSfx(false, false, 0);
            _host.StepSeconds(0.05);
        }
        var lines = log.Lines.Select(l => l.Text).Where(t => t.Contains("HitImpact")).ToList();
        Assert.Equal(16, lines.Count);
        Assert.Equal("[VelmoraAudio] HitImpact id=0 clip=combat_hit_hit_sword_1 vol=0.90 sfx=0.78", lines[0]);
    }

    [Fact]
    public void Skills_play_their_effect_and_voice_or_the_attack_sound()
    {
        Assert.Equal(("pc_warrior_skill_sweep", "pc_warrior_skill_sweep_v"), VelmoraAudioManager.GetSkillAudioClips(0, 1));
        Assert.Equal(("pc_warrior_skill_sweep", "pc2_warrior_skill_sweep"), VelmoraAudioManager.GetSkillAudioClips(4, 1));
        Assert.Equal(VelmoraAudioManager.GetSkillAudioClips(3, 91).voice, VelmoraAudioManager.GetSkillAudioClips(3, 108).voice);
        Assert.Equal(VelmoraAudioManager.GetSkillAudioClips(1, 36).effect, VelmoraAudioManager.GetSkillAudioClips(1, 51).effect);
        Assert.Equal(VelmoraAudioManager.GetSkillAudioClips(1, 46).voice, VelmoraAudioManager.GetSkillAudioClips(1, 51).voice);
        Assert.Equal((null, null), VelmoraAudioManager.GetSkillAudioClips(0, 7));
        // No clip of its own: the generic attack sound.
        _audio.PlaySkillSfx(0, 7);
        Assert.Equal((_sfx, "swing_w_1h_c_1", 0.78f), LastShot);
    }
}
