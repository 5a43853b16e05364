using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The one audio component: music and sound effects at the user's volumes over four non-spatial
/// sources (music, effects, voices, monsters). Music is chosen from lists of candidate track names
/// and streamed; effects from lists of clip names or keywords. Clips come from the mounted bundles
/// through a small cache that also remembers misses and is emptied whenever the set of mounted
/// bundles changes. A missing clip is silence. Main thread only.
/// </summary>
public sealed partial class VelmoraAudioManager : Component
{
    private static readonly SingleInstance<VelmoraAudioManager> Single = new();

    public static VelmoraAudioManager? Instance => Single.Current;

    public enum Channel { Music, Effects, Voice, Monsters }

    /// <summary>One sound played: which source, which clip, at what volume scale (before the source's volume).</summary>
    public readonly record struct Played(Channel Channel, string Clip, float Volume);

    /// <summary>A keyword clip plays only when it is known to be shorter than this many seconds (never a whole track).</summary>
    public const float MaxKeywordClipSeconds = 8f;

    private AudioSource? _bgmSource, _sfxSource, _voiceSource, _mobSource;
    private string _currentBgmKey = "";
    private readonly Dictionary<string, AudioClip?> _clipCache = new(StringComparer.OrdinalIgnoreCase);
    private int _cachedBundleCount = -1;

    /// <summary>The last sound that played (for tests and the debug overlay).</summary>
    public Played? LastPlayed { get; private set; }

    /// <summary>Sounds played since creation.</summary>
    public int PlayedCount { get; private set; }

    /// <summary>How many pickup sounds were asked for.</summary>
    public int PickupSfxCount { get; private set; }

    /// <summary>The candidate name under which the current music was found, empty before any.</summary>
    public string CurrentBgmKey => _currentBgmKey;

    public AudioSource? MusicSource => _bgmSource;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        VelmoraSettings.EnsureLoaded();
        _bgmSource = AddSource(loop: true);
        _bgmSource.Streamed = true;
        _sfxSource = AddSource(loop: false);
        _voiceSource = AddSource(loop: false);
        _mobSource = AddSource(loop: false);
        VelmoraSettings.OnSettingsChanged += ApplySettings;
        ApplySettings();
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
        VelmoraSettings.OnSettingsChanged -= ApplySettings;
        Single.Release(this);
    }

    public bool IsMuted => VelmoraSettings.Muted;

    /// <summary>Mute and the user's volumes onto the four sources, also onto what is playing now.</summary>
    public void ApplySettings()
    {
        if (IsDestroyed) return;
        var muted = VelmoraSettings.Muted;
        var bgm = VelmoraSettings.BgmVolume;
        var sfx = VelmoraSettings.SfxVolume;
        Apply(_bgmSource, bgm);
        Apply(_sfxSource, sfx);
        Apply(_voiceSource, Math.Clamp(sfx * 0.95f, 0f, 1f));
        Apply(_mobSource, Math.Clamp(sfx * 0.98f, 0f, 1f));

        void Apply(AudioSource? s, float volume)
        {
            if (s == null) return;
            s.Mute = muted;
            s.Volume = volume;
        }
    }

    public void ToggleMute()
    {
        VelmoraSettings.Muted = !VelmoraSettings.Muted;
        ApplySettings();
    }

    // ---- Music ------------------------------------------------------------------------------------

    private static readonly string[] LoginBgm = ["login_window", "characterselect", "enter_the_east", "ovbg"];

    public void PlayLoginBgm() => PlayBgmByCandidates(LoginBgm);

    public void PlayMapBgm(int mapIndex) => PlayBgmByCandidates(MapBgmCandidates(mapIndex));

    /// <summary>The two candidate tracks of a map, the first available one plays.</summary>
    public static string[] MapBgmCandidates(int mapIndex) => mapIndex switch
    {
        3 => ["back_to_back", "enter_the_east"],
        4 or 6 => ["only_my_battle", "back_to_back"],
        5 or 25 or 45 or 107 or 108 or 109 => ["monkey_temple", "crypt_of_embers"],
        21 => ["save_me", "enter_the_east"],
        23 => ["wonderland", "back_to_back"],
        24 or 26 => ["only_my_battle", "wonderland"],
        43 => ["blacksea", "back_to_back"],
        44 or 46 => ["only_my_battle", "blacksea"],
        61 or (>= 121 and <= 124) or 350 => ["mountain_of_death", "ovbg"],
        62 or (>= 118 and <= 120) or 212 or 351 => ["dungeon_fire", "a_rhapsody_of_war"],
        63 or 69 or (>= 125 and <= 128) or 303 => ["desert", "follow_war_god"],
        64 or 301 or 304 => ["another_way", "follow_war_god"],
        65 or 67 or 68 or 70 or 210 or 302 => ["misty_forest", "lost_my_name"],
        66 or (>= 71 and <= 73) or 104 or 208 or 209 or (>= 215 and <= 217) or 352 => ["crypt_of_embers", "a_rhapsody_of_war"],
        81 => ["wedding", "wonderland"],
        103 or 105 or (>= 110 and <= 114) or (>= 181 and <= 183) or 228 or 229 => ["a_rhapsody_of_war", "follow_war_god"],
        _ => ["enter_the_east", "ovbg"],
    };

    /// <summary>
    /// The first candidate that a bundle holds plays, looping; a candidate that is already playing
    /// goes on unchanged and ends the walk. Nothing found: the music stays as it was.
    /// </summary>
    public void PlayBgmByCandidates(string[]? candidates)
    {
        if (_bgmSource == null || candidates == null) return;
        foreach (var candidate in candidates)
        {
            if (string.IsNullOrEmpty(candidate)) continue;
            if (string.Equals(candidate, _currentBgmKey, StringComparison.OrdinalIgnoreCase) && _bgmSource.IsPlaying) return;
            if (VelmoraAssetManager.TryLoadAssetByBaseName<AudioClip>(candidate) is not { } clip) continue;
            _currentBgmKey = candidate;
            _bgmSource.Clip = clip;
            ApplySettings();
            _bgmSource.Play();
            Log.Info("[VelmoraAudio] Playing BGM: " + clip.Name);
            return;
        }
    }

    // ---- Clips ------------------------------------------------------------------------------------

    private static readonly string[] Folders = ["sfx_extra/", "", "sfx_full/", "sfx/"];

    /// <summary>
    /// A clip by name, looked for in the effect folders in a fixed order, cached with its misses
    /// once any bundle is mounted (before that a miss is asked again next time).
    /// </summary>
    public AudioClip? LoadCachedClip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        SyncBundleCacheVersion();
        if (_clipCache.TryGetValue(name, out var have)) return have;
        AudioClip? found = null;
        foreach (var folder in Folders)
            if ((found = VelmoraAssetManager.TryLoadAssetByBaseName<AudioClip>(folder.Length == 0 ? name : folder + name)) != null) break;
        if (found != null || VelmoraAssetManager.LoadedBundleCount > 0) _clipCache[name] = found;
        return found;
    }

    /// <summary>Empties the clip caches when the mounted bundle count changed.</summary>
    public void SyncBundleCacheVersion()
    {
        var count = VelmoraAssetManager.LoadedBundleCount;
        if (count == _cachedBundleCount) return;
        _cachedBundleCount = count;
        _clipCache.Clear();
        _mobClipSetCache.Clear();
    }

    /// <summary>A clip short enough for a keyword sound: its length must be known (a track of unknown length never qualifies).</summary>
    private static bool IsShort(AudioClip? clip) => clip != null && clip.Length > 0f && clip.Length < MaxKeywordClipSeconds;

    /// <summary>The first entry whose clip, by name or else by a name containing it, is short; once, at 0.78.</summary>
    public void PlayFirstMatchingSfx(params string[]? entries)
    {
        if (_sfxSource == null || VelmoraSettings.Muted || entries == null) return;
        foreach (var entry in entries)
        {
            var clip = LoadCachedClip(entry);
            if (!IsShort(clip)) clip = VelmoraAssetManager.TryLoadAssetContaining<AudioClip>(entry);
            if (!IsShort(clip)) continue;
            Play(Channel.Effects, clip!, 0.78f);
            return;
        }
    }

    private static readonly string[] ClickWords = ["ui_click", "click", "button", "open"];
    private static readonly string[] PotionWords = ["ui_eat_potion", "potion", "drink", "recover"];
    private static readonly string[] PickupWords = ["ui_money", "pickup", "money", "gold", "drop"];
    private static readonly string[] AttackWords = ["swing_w_1h_c_1", "su_swing_1", "sword", "swing"];
    private static readonly string[] LevelUpWords = ["levelup", "level", "fanfare"];

    public void PlayUiClickSfx() => PlayFirstMatchingSfx(ClickWords);

    public void PlayPotionSfx() => PlayFirstMatchingSfx(PotionWords);

    public void PlayPickupSfx()
    {
        PickupSfxCount++;
        PlayFirstMatchingSfx(PickupWords);
    }

    public void PlayAttackSfx() => PlayFirstMatchingSfx(AttackWords);

    /// <summary>The level-up fanfare by its own names (any length), else the keyword list.</summary>
    public void PlayLevelUpSfx()
    {
        if (VelmoraSettings.Muted || _sfxSource == null) return;
        var clip = LoadCachedClip("fx_levelup_levelup1_1") ?? LoadCachedClip("levelup_1_levelup1_1");
        if (clip != null) Play(Channel.Effects, clip, 0.92f);
        else PlayFirstMatchingSfx(LevelUpWords);
    }

    private AudioSource? SourceOf(Channel channel) => channel switch
    {
        Channel.Music => _bgmSource,
        Channel.Effects => _sfxSource,
        Channel.Voice => _voiceSource,
        _ => _mobSource,
    };

    private void Play(Channel channel, AudioClip clip, float volume)
    {
        SourceOf(channel)?.PlayOneShot(clip, volume);
        LastPlayed = new Played(channel, clip.Name, volume);
        PlayedCount++;
    }
}
