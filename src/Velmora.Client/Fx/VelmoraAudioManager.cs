using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The one audio component: music and sound effects at the user's volumes, over four non-spatial
/// sources (music, effects, voices, monsters). Clips come from the downloaded sound bundles by
/// name; a missing clip is silence. Sounds of things in the world are quieter with distance from
/// the camera, and the frequent ones are spaced so a busy fight does not stack a hundred copies.
/// Main thread only.
/// </summary>
public sealed class VelmoraAudioManager : Component
{
    private static readonly SingleInstance<VelmoraAudioManager> Single = new();

    public static VelmoraAudioManager? Instance => Single.Current;

    public enum Channel { Music, Effects, Voice, Monsters }

    /// <summary>One sound asked for and played: which source, which clip, at what volume (before the user's volume).</summary>
    public readonly record struct Played(Channel Channel, string Clip, float Volume);

    public const float HitImpactInterval = 0.045f;
    public const float MobHurtInterval = 0.14f;
    public const float CharacterHurtInterval = 0.55f;
    public const float MobHurtRange = 20f;
    public const float MobDeathRange = 24f;

    private AudioSource? _music, _effects, _voice, _monsters;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<long, AudioClip?> _byRace = new();
    private (int keys, int bundles) _clipsFor = (-1, -1);
    private double _lastHit = double.NegativeInfinity, _lastMobHurt = double.NegativeInfinity, _lastCharacterHurt = double.NegativeInfinity;
    private int _hurtVariant;

    /// <summary>The map whose music was asked for last, -1 before any.</summary>
    public int CurrentBgmMap { get; private set; } = -1;

    /// <summary>The last sound that played (for tests and the debug overlay).</summary>
    public Played? LastPlayed { get; private set; }

    /// <summary>Sounds played since creation.</summary>
    public int PlayedCount { get; private set; }

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        VelmoraSettings.EnsureLoaded();
        _music = AddSource(loop: true);
        _effects = AddSource(loop: false);
        _voice = AddSource(loop: false);
        _monsters = AddSource(loop: false);
        VelmoraSettings.OnSettingsChanged += ApplyVolumes;
        ApplyVolumes();
    }

    private AudioSource AddSource(bool loop)
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.Loop = loop;
        s.PlayOnAwake = false;
        return s;
    }

    protected override void OnDestroy()
    {
        if (!Single.Is(this)) return;
        VelmoraSettings.OnSettingsChanged -= ApplyVolumes;
        Single.Release(this);
    }

    /// <summary>The user's volumes onto the sources: music at the music volume, the rest at the effects volume; mute silences all.</summary>
    private void ApplyVolumes()
    {
        if (IsDestroyed) return;
        var muted = VelmoraSettings.Muted;
        if (_music != null) { _music.Mute = muted; _music.Volume = VelmoraSettings.BgmVolume; }
        foreach (var s in new[] { _effects, _voice, _monsters })
            if (s != null) { s.Mute = muted; s.Volume = VelmoraSettings.SfxVolume; }
    }

    // ---- Music ------------------------------------------------------------------------------------

    public void PlayMapBgm(int mapIndex)
    {
        CurrentBgmMap = mapIndex;
        var id = mapIndex.ToString(CultureInfo.InvariantCulture);
        PlayBgmByCandidates("map_" + id, "bgm_" + id, "map" + id);
    }

    /// <summary>The background track asked for last (by name), empty before any.</summary>
    public string CurrentBgmName { get; private set; } = "";

    /// <summary>The login music: the first of its tracks that the downloaded sounds hold.</summary>
    public void PlayLoginBgm() => PlayBgmByCandidates("login_window", "characterselect", "enter_the_east", "ovbg", "login");

    public bool PlayBgmByCandidates(params string[] names)
    {
        foreach (var n in names)
        {
            if (Clip(n) is not { } clip) continue;
            CurrentBgmName = n;
            if (_music != null && _music.Clip != clip)
            {
                _music.Clip = clip;
                _music.Play();
            }
            return true;
        }
        return false;
    }

    // ---- Interface sounds ---------------------------------------------------------------------------

    private static readonly string[] ClickWords = ["click", "ui_click", "button", "open"];
    private static readonly string[] PickupWords = ["pickup", "ui_money", "money", "gold", "drop"];

    public void PlayUiClickSfx()
    {
        foreach (var w in ClickWords)
            if (VelmoraAssetManager.TryLoadAssetContaining<AudioClip>(w) is { } clip) { Play(Channel.Effects, clip, 0.6f); return; }
    }

    /// <summary>How many pickup sounds were asked for.</summary>
    public int PickupSfxCount { get; private set; }

    public void PlayPickupSfx()
    {
        PickupSfxCount++;
        foreach (var w in PickupWords)
            if (VelmoraAssetManager.TryLoadAssetContaining<AudioClip>(w) is { } clip) { Play(Channel.Effects, clip, 0.8f); return; }
    }

    public void PlayPotionSfx() => PlayFirst(Channel.Effects, 0.8f, "potion", "drink", "heal");

    public void PlayLevelUpSfx() => PlayFirst(Channel.Effects, 1f, "levelup", "level_up");

    // ---- Combat -------------------------------------------------------------------------------------

    /// <summary>The monster race whose attack sound was asked for last, -1 before any.</summary>
    public int LastMobAttackRace { get; private set; } = -1;

    /// <summary>A monster's attack sound at its place, attenuated like its hurt sound.</summary>
    public void PlayMobAttackSfx(int race, Vector3 worldPosition)
    {
        LastMobAttackRace = race;
        var v = Attenuation(worldPosition, MobHurtRange);
        if (v <= 0) return;
        if (RaceClip(Kind.MobAttack, race) is { } clip) Play(Channel.Monsters, clip, 0.7f * v);
    }

    /// <summary>A hit sound (a stone sound on stones), louder on critical or pierce, at least 0.045 s apart.</summary>
    public void PlayHitImpactSfx(bool isCritical, bool isPenetrate, byte targetEntityType)
    {
        var clip = targetEntityType == 2 ? Clip("stone_hit") ?? Clip("hit") : Clip("hit");
        if (clip == null || !Spaced(ref _lastHit, HitImpactInterval)) return;
        Play(Channel.Effects, clip, isCritical || isPenetrate ? 1f : 0.72f);
    }

    /// <summary>A monster's hurt sound by race, attenuated over 20 m, none for stones, at least 0.14 s apart.</summary>
    public void PlayMobHurtSfx(int raceNum, Vector3 worldPosition, byte entityType)
    {
        if (entityType == 2) return;
        var v = Attenuation(worldPosition, MobHurtRange);
        if (v <= 0 || RaceClip(Kind.MobHurt, raceNum) is not { } clip || !Spaced(ref _lastMobHurt, MobHurtInterval)) return;
        Play(Channel.Monsters, clip, 0.85f * v);
    }

    /// <summary>A monster's or stone's death sound by race, attenuated over 24 m.</summary>
    public void PlayMobDeathSfx(int raceNum, Vector3 worldPosition, byte entityType)
    {
        var v = Attenuation(worldPosition, MobDeathRange);
        if (v <= 0) return;
        var clip = entityType == 2 ? RaceClip(Kind.StoneDeath, raceNum) : RaceClip(Kind.MobDeath, raceNum);
        if (clip != null) Play(Channel.Monsters, clip, v);
    }

    /// <summary>A player race's hurt voice, rotating variants, at most every 0.55 s.</summary>
    public void PlayCharacterHurtSfx(int raceNum)
    {
        var first = RaceClip(Kind.Hurt1, raceNum);
        if (first == null || !Spaced(ref _lastCharacterHurt, CharacterHurtInterval)) return;
        // Three takes, in turn; a race with fewer repeats what it has.
        var pick = (_hurtVariant++ % 3) switch { 0 => first, 1 => RaceClip(Kind.Hurt2, raceNum), _ => RaceClip(Kind.Hurt3, raceNum) } ?? first;
        Play(Channel.Voice, pick, 0.9f);
    }

    /// <summary>A player race's death voice.</summary>
    public void PlayCharacterDeathSfx(int raceNum)
    {
        if (RaceClip(Kind.Death, raceNum) is { } clip) Play(Channel.Voice, clip, 1f);
    }

    /// <summary>A skill's effect and voice clips by race and skill, else the generic attack sound.</summary>
    public void PlaySkillSfx(int raceNum, uint vnum)
    {
        var effect = RaceClip(Kind.Skill, (int)Math.Min(vnum, int.MaxValue));
        var voice = RaceClip(Kind.SkillVoice, raceNum);
        if (effect == null && voice == null)
        {
            if ((Clip("swing") ?? Clip("attack")) is { } generic) Play(Channel.Effects, generic, 0.9f);
            return;
        }
        if (effect != null) Play(Channel.Effects, effect, 1f);
        if (voice != null) Play(Channel.Voice, voice, 0.85f);
    }

    /// <summary>The weapon swing and the race's attack voice; the voice comes on every other step of a combo.</summary>
    public void PlaySwingAndVoiceSfx(int raceNum, int weaponSubtype, int comboStep, bool mounted)
    {
        if (RaceClip(Kind.Swing, weaponSubtype) is { } swing) Play(Channel.Effects, swing, mounted ? 0.8f : 0.7f);
        if (comboStep % 2 == 1 && RaceClip(Kind.AttackVoice, raceNum) is { } voice) Play(Channel.Voice, voice, 0.75f);
    }

    // ---- Clips by name --------------------------------------------------------------------------------

    /// <summary>Whether a player race is male (races 0, 2, 5 and 7).</summary>
    public static bool IsMaleRace(int race) => race is 0 or 2 or 5 or 7;

    private enum Kind { MobHurt, MobDeath, StoneDeath, MobAttack, Hurt1, Hurt2, Hurt3, Death, Skill, SkillVoice, Swing, AttackVoice }

    /// <summary>Clip names a kind of sound is looked up by, most particular first ({0}: the race, skill or weapon number).</summary>
    private static string[] Candidates(Kind kind, int n)
    {
        var id = n.ToString(CultureInfo.InvariantCulture);
        var gender = IsMaleRace(n) ? "male" : "female";
        return kind switch
        {
            Kind.MobHurt => ["mob_" + id + "_hurt", "mob_hurt"],
            Kind.MobDeath => ["mob_" + id + "_death", "mob_death"],
            Kind.StoneDeath => ["stone_" + id + "_death", "stone_death", "mob_death"],
            Kind.MobAttack => ["mob_" + id + "_attack", "mob_attack", "wolf"],
            Kind.Hurt1 => ["voice_" + id + "_hurt_1", "voice_" + gender + "_hurt_1", "voice_hurt"],
            Kind.Hurt2 => ["voice_" + id + "_hurt_2", "voice_" + gender + "_hurt_2"],
            Kind.Hurt3 => ["voice_" + id + "_hurt_3", "voice_" + gender + "_hurt_3"],
            Kind.Death => ["voice_" + id + "_death", "voice_" + gender + "_death", "voice_death"],
            Kind.Skill => ["skill_" + id],
            Kind.SkillVoice => ["voice_" + id + "_skill", "voice_" + gender + "_skill"],
            Kind.Swing => ["swing_" + id, "swing"],
            _ => ["voice_" + id + "_attack", "voice_" + gender + "_attack"],
        };
    }

    /// <summary>The clip of a kind for a number, found once and remembered (a miss too) until the bundles change.</summary>
    private AudioClip? RaceClip(Kind kind, int n)
    {
        Refresh();
        var key = ((long)kind << 32) | (uint)n;
        if (_byRace.TryGetValue(key, out var have)) return have;
        AudioClip? found = null;
        foreach (var name in Candidates(kind, n))
            if ((found = Clip(name)) != null) break;
        _byRace[key] = found;
        return found;
    }

    private AudioClip? Clip(string name)
    {
        Refresh();
        if (_clips.TryGetValue(name, out var have)) return have;
        var clip = VelmoraAssetManager.TryLoadAssetByBaseName<AudioClip>(name);
        _clips[name] = clip;
        return clip;
    }

    private void PlayFirst(Channel channel, float volume, params string[] names)
    {
        foreach (var n in names)
            if (Clip(n) is { } clip) { Play(channel, clip, volume); return; }
    }

    /// <summary>Forgets remembered clips when the mounted bundles changed.</summary>
    private void Refresh()
    {
        var now = (VelmoraAssetManager.AssetKeyCount, VelmoraAssetManager.LoadedBundleCount);
        if (now == _clipsFor) return;
        _clipsFor = now;
        _clips.Clear();
        _byRace.Clear();
    }

    // ---- Playing ------------------------------------------------------------------------------------

    /// <summary>True, and the time noted, when at least <paramref name="interval"/> seconds passed since the last one.</summary>
    private bool Spaced(ref double last, float interval)
    {
        var now = Time.RealtimeSinceStartup;
        if (now - last < interval) return false;
        last = now;
        return true;
    }

    /// <summary>1 at the listener (the main camera), falling straight to 0 at <paramref name="range"/> metres; 1 without a camera.</summary>
    public float Attenuation(Vector3 position, float range)
    {
        var cam = WorldState.For(Runtime).MainCamera;
        if (cam == null) return 1f;
        var d = Vector3.Distance(cam.Transform.Position, position);
        if (!float.IsFinite(d)) return 0f;
        return Math.Clamp(1f - d / range, 0f, 1f);
    }

    private void Play(Channel channel, AudioClip clip, float volume)
    {
        var source = channel switch { Channel.Music => _music, Channel.Effects => _effects, Channel.Voice => _voice, _ => _monsters };
        source?.PlayOneShot(clip, volume);
        LastPlayed = new Played(channel, clip.Name, volume);
        PlayedCount++;
    }
}
