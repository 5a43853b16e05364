/*
 * Turns combat events into sounds in two steps: static functions build a clip name from plain
 * numbers, then a Play method looks it up with LoadCachedClip and sends it to the effects, voice
 * or monster channel. Monsters take a longer path: ResolveMobClip asks BuildMobClipSet for a set
 * of clips, which walks the ordered names from GetMobSoundCandidates and keeps the first group
 * that has loaded clips. The order of those names is therefore the order of preference. Variant
 * counters, last-played times, the clip set cache and the log budget are plain instance fields
 * used without locking, so calls belong on one thread.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The fight's sounds: weapon swings and attack voices, hit impacts, the player's hurt and death
/// voices, skill sounds, and monsters' and stones' hurt, death and attack sounds. Clip names come
/// from the race, weapon, combo step, skill and monster model by fixed rules; monster sounds fade
/// with their horizontal distance from the local player, frequent sounds keep minimum gaps, and
/// the first sixteen combat sounds of a run are logged.
/// </summary>
public sealed partial class VelmoraAudioManager
{
    /// <summary>
    /// The numeric values form the lowest part of the key in ResolveMobClip, so they must stay
    /// distinct and below 256. The candidate switches treat any value other than Death and Attack
    /// as Hurt.
    /// </summary>
    public enum MobAudioAction { Hurt = 0, Death = 1, Attack = 2 }

    /// <summary>
    /// Minimum gaps in the unit of Now. A sound that comes too early is dropped, not queued.
    /// </summary>
    public const float SwingGap = 0.08f, HitGap = 0.045f, HurtVoiceGap = 0.55f, MobHurtGap = 0.14f, MobAttackGap = 0.26f;
    /// <summary>
    /// Passed to ComputeCombatDistanceGain as the distance at which the gain becomes 0. They must
    /// stay above its 5.5 full-volume radius, or there is no fall-off left.
    /// </summary>
    public const float MobHurtRange = 20f, MobDeathRange = 24f, MobAttackRange = 14f;

    /// <summary>
    /// Keyed by race, entity type and action packed into one number. An empty array is a remembered
    /// miss, which saves trying every candidate name again.
    /// </summary>
    private readonly Dictionary<long, AudioClip[]> _mobClipSetCache = new();
    /// <summary>
    /// Counters that step through clip variants. The three monster counters are shared by all
    /// races, so two different monsters hurt in turn also advance each other's rotation.
    /// </summary>
    private int _hitVariant, _hurtVariant, _mobHurtVariant, _mobDeathVariant, _mobAttackVariant;
    /// <summary>
    /// Starting at -10 lets the first sound through even when Now is still 0: 0 - (-10) = 10, well
    /// above the longest gap of 0.55.
    /// </summary>
    private double _lastHitSfxTime = -10, _lastHurtVoiceTime = -10, _lastSwingSfxTime = -10, _lastMobHurtSfxTime = -10, _lastMobAttackSfxTime = -10;
    private int _combatAudioLogBudget = 16;

    private double Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Tried when the built clip name finds no loaded clip.
    /// </summary>
    private static readonly string[] SwingFallback = ["su_swing", "swing", "sword"];
    private static readonly string[] HitFallback = ["hit_sword", "hit"];

    // ---- Names ------------------------------------------------------------------------------------

    private static readonly string[] Jobs = ["warrior", "assassin", "sura", "shaman"];

    /// <summary>
    /// The remainder folds both character forms onto one job: races 1 and 5 both give "assassin".
    /// The order of Jobs is therefore part of the rule.
    /// </summary>
    public static string GetJobKey(ushort race) => Jobs[race % 4];

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The step wraps within the number of clips a weapon has: four for most, three for subtype 3.
    /// Step 6 gives q = 5 % 4 + 1 = 2 and r = 5 % 3 + 1 = 3. The bow has a single clip and ignores
    /// the step.
    /// </summary>
    public static string GetWeaponSwingClipName(ushort race, int weaponSubtype, int comboStep)
    {
        // Step 0 would otherwise give (0 - 1) % 4 + 1 = 0 and ask for a clip numbered 0.
        var s = Math.Max(1, comboStep);
        var q = N((s - 1) % 4 + 1);
        var r = N((s - 1) % 3 + 1);
        // Only subtype 0 depends on the job, and there the shaman shares the warrior's clips.
        // Unlisted subtypes, negative ones included, use the bare-hand swing.
        return weaponSubtype switch
        {
            0 => (race % 4) switch { 1 => "swing_a_1h_c_", 2 => "swing_su_swing_", _ => "swing_w_1h_c_" } + q,
            1 => "swing_a_dh_c_" + q,
            2 => "pc_assassin_bow_bow_attack_shot",
            3 => "swing_w_2h_c_" + r,
            4 => "pc_shaman_bell_sh_bell_c_" + q,
            5 => "pc_shaman_fan_sh_fan_c_" + q,
            _ => "swing_hand_" + q,
        };
    }

    /// <summary>
    /// Races 0 to 3 have soft voices for steps 1 to 3 and one heavy voice from step 4 on; the
    /// others number their combo voices and have no heavy one.
    /// </summary>
    public static string GetCharacterAttackVoiceClipName(ushort race, int weaponSubtype, int comboStep)
    {
        var s = Math.Max(1, comboStep);
        var b = s - 1;
        var heavy = s >= 4;
        // Each number wraps at the count of clips in its series. Step 9 has b = 8, so c7 = 8 % 7 +
        // 1 = 2 and race 4 with subtype 0 gets "pc2_warrior_onehand_sword_combo2".
        var e = N(b % 3 + 1); var d = N(b % 2 + 1); var c7 = N(b % 7 + 1); var c6 = N(b % 6 + 1);
        // Arms are tested from top to bottom, so an arm with a weapon condition must stand before
        // the plain arm of the same race. The last three take race 7 and everything above it.
        return race switch
        {
            0 when weaponSubtype == 3 => heavy ? "pc_warrior_voice_2_heavy" : "pc_warrior_voice_2_soft" + d,
            0 => heavy ? "pc_warrior_voice_1_heavy" : "pc_warrior_voice_1_soft" + e,
            1 when weaponSubtype == 1 => heavy ? "pc_assassin_voice_2_heavy" : "pc_assassin_voice_2_soft" + e,
            1 => heavy ? "pc_assassin_voice_1_heavy" : "pc_assassin_voice_1_soft" + e,
            2 => heavy ? "pc_sura_voice_heavy_4" : "pc_sura_voice_soft_" + e,
            3 when weaponSubtype == 4 => heavy ? "pc_shaman_voice_2_heavy" : "pc_shaman_voice_2_soft" + e,
            3 => heavy ? "pc_shaman_voice_1_heavy" : "pc_shaman_voice_1_soft" + e,
            4 when weaponSubtype == 0 => "pc2_warrior_onehand_sword_combo" + c7,
            4 when weaponSubtype == 3 => "pc2_warrior_twohand_sword_combo" + c7,
            4 => "pc2_warrior_general_attack" + d,
            5 when weaponSubtype == 0 => "pc2_assassin_onehand_sword_combo" + c7,
            5 when weaponSubtype == 1 => "pc2_assassin_dualhand_sword_combo" + c6,
            5 when weaponSubtype == 2 => "pc2_assassin_bow_attack",
            5 => "pc2_assassin_general_attack" + d,
            6 => "pc2_sura_onehand_sword_combo" + c7,
            _ when weaponSubtype == 5 => "pc2_shaman_fan_combo" + c7,
            _ when weaponSubtype == 4 => "pc2_shaman_bell_combo" + c7,
            _ => "pc2_shaman_general_attack" + d,
        };
    }

    public static string GetCharacterHurtClipName(ushort race, int variant)
    {
        var job = GetJobKey(race);
        // Widening to long first matters once the counter has wrapped: Math.Abs on int.MinValue
        // throws, while the long value has a positive counterpart.
        var v = Math.Abs((long)variant);
        if (race < 4) return "pc_" + job + "_voice_damage_" + N((int)(v % 4) + 1);
        // Race 4 has two damage clips, the other second-form races four. Race 5 with variant 6
        // gives 6 % 4 + 1 = 3, so "pc2_assassin_general_damage3".
        var m = race == 4 ? 2 : 4;
        return "pc2_" + job + "_general_damage" + N((int)(v % m) + 1);
    }

    public static string GetCharacterDeathClipName(ushort race) =>
        race <= 3 ? "pc_" + GetJobKey(race) + "_voice_dead_1" : "pc2_" + GetJobKey(race) + "_general_dead";

    /// <summary>One skill's sounds: its effect clip, its second-form clip and its first-form voice.</summary>
    private readonly record struct SkillSounds(string Effect, string Second, string Voice);

    /// <summary>
    /// Filled once when the type is initialised. The builder reads no other static field, so its
    /// place among the initialisers does not matter.
    /// </summary>
    private static readonly Dictionary<uint, SkillSounds> SkillTable = BuildSkillTable();

    private static Dictionary<uint, SkillSounds> BuildSkillTable()
    {
        var t = new Dictionary<uint, SkillSounds>();
        // The ending goes on the effect name alone, and an omitted voice or second word falls back
        // to the main word. Row 34 gives "pc_assassin_skill_venom", "pc2_assassin_skill_venom" and
        // "pc_assassin_skill_ambush_v". The indexer assignment lets a later row with the same vnum
        // replace an earlier one silently.
        void Row(uint vnum, string job, string word, string ending = "", string? voiceWord = null, string? secondWord = null)
        {
            var p = "pc_" + job + "_skill_";
            t[vnum] = new SkillSounds(p + word + ending, "pc2_" + job + "_skill_" + (secondWord ?? word), p + (voiceWord ?? word) + "_v");
        }
        // Warrior.
        Row(1, "warrior", "sweep"); Row(2, "warrior", "whirl", "_s"); Row(3, "warrior", "rage"); Row(4, "warrior", "aura", "_eff");
        Row(5, "warrior", "dash"); Row(6, "warrior", "vigor"); Row(16, "warrior", "pierce", "_shot"); Row(17, "warrior", "crush", "_explo");
        Row(18, "warrior", "stomp"); Row(19, "warrior", "stone", "_eff"); Row(20, "warrior", "wave", "_shot"); Row(21, "warrior", "shout");
        // Assassin: 34 speaks with 31's voice, 36 and 48 share one, 50 is 35's second form and voice, 51 is 36 with 46's voice.
        Row(31, "assassin", "ambush"); Row(32, "assassin", "flash", "_s"); Row(33, "assassin", "cloak"); Row(34, "assassin", "venom", voiceWord: "ambush");
        Row(35, "assassin", "shadow"); Row(36, "assassin", "poison", "_s", voiceWord: "arrowfire"); Row(46, "assassin", "volley", "_shot");
        Row(47, "assassin", "rain", "_shot"); Row(48, "assassin", "arrowfire", "_explo"); Row(49, "assassin", "step");
        Row(50, "assassin", "blast", "_explo", voiceWord: "shadow", secondWord: "shadow");
        Row(51, "assassin", "poison", "_s", voiceWord: "volley");
        // Sura.
        Row(61, "sura", "finger"); Row(62, "sura", "vortex", "_s"); Row(63, "sura", "blade", "_eff"); Row(64, "sura", "fear");
        Row(65, "sura", "armor", "_eff"); Row(66, "sura", "dispel", "_s_me"); Row(76, "sura", "hit", "_explo"); Row(77, "sura", "flame", "_shot");
        Row(78, "sura", "spirit"); Row(79, "sura", "shield", "_eff"); Row(80, "sura", "grasp"); Row(81, "sura", "orb", "_shot");
        // Shaman: three voices shared by the dragon, the blessing and the healing skills.
        Row(91, "shaman", "dragon", "_shot"); Row(92, "shaman", "roar", voiceWord: "dragon"); Row(93, "shaman", "bless", "_eff");
        // Sharing a voice affects races below 4 only. The second-form name still uses the skill's
        // own word, so skill 94 gives the others "pc2_shaman_skill_reflect".
        Row(94, "shaman", "reflect", "_eff", voiceWord: "bless"); Row(95, "shaman", "help", "_eff", voiceWord: "bless"); Row(96, "shaman", "heal");
        Row(106, "shaman", "bolt", "_shot", voiceWord: "dragon"); Row(107, "shaman", "lightning", "_explo", voiceWord: "dragon");
        Row(108, "shaman", "claw", voiceWord: "dragon"); Row(109, "shaman", "cure", voiceWord: "heal"); Row(110, "shaman", "swift", "_eff", voiceWord: "heal");
        Row(111, "shaman", "might", "_eff", voiceWord: "heal");
        return t;
    }

    /// <summary>(effect clip, voice clip) of a skill: the first-form voice for races below 4, the second-form clip for the others; both none off the table.</summary>
    public static (string? effect, string? voice) GetSkillAudioClips(ushort race, uint skillVnum) =>
        SkillTable.TryGetValue(skillVnum, out var row) ? (row.Effect, race < 4 ? row.Voice : row.Second) : (null, null);

    // ---- Player sounds ------------------------------------------------------------------------------

    public void PlaySwingAndVoiceSfx(ushort race, int weaponSubtype, int comboStep, bool mounted)
    {
        // Stands before the time stamp, so calls made while muted do not use up the gap.
        if (VelmoraSettings.Muted || _sfxSource == null) return;
        if (Now - _lastSwingSfxTime < SwingGap) return;
        // Stamped before any clip is looked up, so one gap covers swing and voice together: a
        // swing that comes too early loses both.
        _lastSwingSfxTime = Now;
        var swing = GetWeaponSwingClipName(race, weaponSubtype, comboStep);
        var voice = GetCharacterAttackVoiceClipName(race, weaponSubtype, comboStep);
        if (LoadCachedClip(swing) is { } s) Play(Channel.Effects, s, 0.86f);
        else PlayFirstMatchingSfx(SwingFallback);
        // Unmounted, the first swing and every one from the third on speak; mounted, all do.
        if (!mounted && comboStep <= 2 && comboStep != 1) return;
        // The voice source is checked only here, so that a missing one silences the voice but not
        // the swing.
        if (string.IsNullOrEmpty(voice) || _voiceSource == null) return;
        // The louder level starts at step 4, the same step at which the name builder switches
        // races 0 to 3 to their heavy voice.
        if (LoadCachedClip(voice) is { } v) Play(Channel.Voice, v, comboStep >= 4 ? 0.92f : 0.72f);
    }

    public void PlayHitSfx() => PlayHitImpactSfx(false, false, 0);

    public void PlayHitImpactSfx(bool isCritical, bool isPierce, byte targetEntityType)
    {
        // The volume check comes before the log call as well, so inaudible hits do not spend the
        // log budget.
        if (VelmoraSettings.Muted || _sfxSource == null || VelmoraSettings.SfxVolume <= 0f) return;
        if (Now - _lastHitSfxTime < HitGap) return;
        _lastHitSfxTime = Now;
        var strong = isCritical || isPierce;
        var stone = targetEntityType == 2;
        // A stone gets two layers: the rock clip here, then the sword clip below at a lower
        // volume. Without the rock clip only the sword layer plays.
        if (stone && LoadCachedClip("runekstone_runekstone_attack") is { } rock)
        {
            Play(Channel.Effects, rock, strong ? 1f : 0.92f);
            LogCombatAudio("RunekHit", 0, rock.Name, 1f);
        }
        var n = _hitVariant++ % 3 + 1;
        // The same number is tried under three stems in fixed order, and the first loaded clip
        // wins. Another number is not tried; if all three miss, the fallback list is used.
        var clip = LoadCachedClip(HitName("combat_hit_hit_sword_", n)) ?? LoadCachedClip(HitName("hit_hit_sword_", n)) ?? LoadCachedClip(HitName("hit_sword_", n));
        if (clip == null)
        {
            PlayFirstMatchingSfx(HitFallback);
            return;
        }
        // The cap matters for strong blows on living targets: 0.90 + 0.12 = 1.02 becomes 1. A
        // strong blow on a stone gives 0.55 + 0.12 = 0.67.
        var volume = MathF.Min(1f, (stone ? 0.55f : 0.90f) + (strong ? 0.12f : 0f));
        Play(Channel.Effects, clip, volume);
        LogCombatAudio("HitImpact", targetEntityType, clip.Name, volume);
    }

    // The three numbered hit names, made once: a hit is the most frequent sound of a fight.
    private static readonly Dictionary<string, string[]> HitNames = new()
    {
        ["combat_hit_hit_sword_"] = ["combat_hit_hit_sword_1", "combat_hit_hit_sword_2", "combat_hit_hit_sword_3"],
        ["hit_hit_sword_"] = ["hit_hit_sword_1", "hit_hit_sword_2", "hit_hit_sword_3"],
        ["hit_sword_"] = ["hit_sword_1", "hit_sword_2", "hit_sword_3"],
    };

    /// <summary>
    /// The stem must be one of the three keys above and n must be 1 to 3; anything else throws.
    /// </summary>
    private static string HitName(string stem, int n) => HitNames[stem][n - 1];

    public void PlayCharacterHurtSfx(ushort race)
    {
        if (VelmoraSettings.Muted || _voiceSource == null) return;
        if (Now - _lastHurtVoiceTime < HurtVoiceGap) return;
        _lastHurtVoiceTime = Now;
        // Advances even when the clip turns out not to be loaded, so one missing variant is passed
        // over at the next hurt instead of blocking the rotation.
        var v = _hurtVariant++;
        if (LoadCachedClip(GetCharacterHurtClipName(race, v)) is { } clip) Play(Channel.Voice, clip, 0.76f);
    }

    public void PlayCharacterDeathSfx(ushort race)
    {
        // No gap is kept here: every call that passes this check asks for the death clip.
        if (VelmoraSettings.Muted || _voiceSource == null) return;
        if (LoadCachedClip(GetCharacterDeathClipName(race)) is { } clip) Play(Channel.Voice, clip, 0.95f);
    }

    public void PlaySkillSfx(ushort race, uint skillVnum)
    {
        if (VelmoraSettings.Muted || _sfxSource == null) return;
        var (effect, voice) = GetSkillAudioClips(race, skillVnum);
        var played = false;
        if (!string.IsNullOrEmpty(effect) && LoadCachedClip(effect) is { } e)
        {
            Play(Channel.Effects, e, 0.95f);
            played = true;
        }
        // The name comparison keeps one clip from playing on two channels at once when effect and
        // voice are the same.
        if (!string.IsNullOrEmpty(voice) && _voiceSource != null && !string.Equals(voice, effect, StringComparison.OrdinalIgnoreCase)
            && LoadCachedClip(voice) is { } v)
        {
            Play(Channel.Voice, v, 0.88f);
            return;
        }
        // Reached without a voice. The ordinary attack sound steps in only if the effect did not
        // play either, which also covers skills that are not in the table.
        if (!played) PlayAttackSfx();
    }

    // ---- Monster sounds ------------------------------------------------------------------------------

    /// <summary>1 within 5.5 m of the local player, falling linearly to 0.24 towards the maximum and 0 at it; 0.9 without a local player.</summary>
    public static float ComputeCombatDistanceGain(Vector3 position, float maxDistance)
    {
        var player = GameNetworkManager.Instance?.GetLocalPlayer();
        if (player == null) return 0.9f;
        var p = player.Transform.Position;
        // Height is left out, so a monster straight above or below the player counts as near.
        var dx = position.X - p.X; var dz = position.Z - p.Z;
        var d = MathF.Sqrt(dx * dx + dz * dz);
        // A NaN distance would fail both comparisons below and come out as a NaN gain, which the
        // callers' test for 0.01 or less would let through.
        if (!float.IsFinite(d)) return 0f;
        if (d <= 5.5f) return 1f;
        if (d >= maxDistance) return 0f;
        // With a range of 20, a distance of 12.75 gives t = 7.25 / 14.5 = 0.5 and a gain of 1 -
        // 0.38 = 0.62. The floor of 0.1 keeps the divisor from shrinking towards zero when the
        // range is barely above 5.5.
        var t = MathF.Min(1f, (d - 5.5f) / MathF.Max(maxDistance - 5.5f, 0.1f));
        return 1f - 0.76f * t;
    }

    public void PlayMobHurtSfx(ushort race, Vector3 worldPosition, byte entityType)
    {
        // Entity type 2 leaves here because PlayHitImpactSfx already plays the stone's strike
        // clip, the same one that the hurt candidates for stones name.
        if (VelmoraSettings.Muted || _mobSource == null || entityType == 2 || VelmoraSettings.SfxVolume <= 0f) return;
        if (Now - _lastMobHurtSfxTime < MobHurtGap) return;
        var gain = ComputeCombatDistanceGain(worldPosition, MobHurtRange);
        if (gain <= 0.01f) return;
        if (ResolveMobClip(race, MobAudioAction.Hurt, entityType, ref _mobHurtVariant) is not { } clip) return;
        // Stamped only once a clip is certain, so a monster that is too far away or has no clip
        // does not silence a nearer one for the length of the gap. The gap itself is shared by all
        // monsters.
        _lastMobHurtSfxTime = Now;
        Play(Channel.Monsters, clip, gain * 0.92f);
        LogCombatAudio("MobHurt", race, clip.Name, gain * 0.92f);
    }

    public void PlayMobDeathSfx(ushort race, Vector3 worldPosition, byte entityType)
    {
        if (VelmoraSettings.Muted || _mobSource == null || VelmoraSettings.SfxVolume <= 0f) return;
        // Deaths keep no minimum gap, so several monsters falling together are all heard, each
        // with its own distance gain.
        var gain = ComputeCombatDistanceGain(worldPosition, MobDeathRange);
        if (gain <= 0.01f) return;
        if (ResolveMobClip(race, MobAudioAction.Death, entityType, ref _mobDeathVariant) is not { } clip) return;
        var stone = entityType == 2;
        var volume = gain * (stone ? 1f : 0.96f);
        Play(Channel.Monsters, clip, volume);
        LogCombatAudio(stone ? "RunekCrash" : "MobDeath", race, clip.Name, volume);
    }

    public void PlayMobAttackSfx(ushort race, Vector3 worldPosition)
    {
        if (VelmoraSettings.Muted || _mobSource == null || VelmoraSettings.SfxVolume <= 0f) return;
        if (Now - _lastMobAttackSfxTime < MobAttackGap) return;
        var gain = ComputeCombatDistanceGain(worldPosition, MobAttackRange);
        if (gain <= 0.01f) return;
        // No entity type reaches this method, so 0 is passed. Stones are still recognised by race
        // number or model name, and they have no attack candidates, so they stay silent.
        if (ResolveMobClip(race, MobAudioAction.Attack, 0, ref _mobAttackVariant) is not { } clip) return;
        _lastMobAttackSfxTime = Now;
        Play(Channel.Monsters, clip, gain * 0.72f);
        LogCombatAudio("MobAttack", race, clip.Name, gain * 0.72f);
    }

    /// <summary>
    /// The monster's clip set for an action, found once per race, type and action: the clips of
    /// the first candidate group that has any (up to four variants), rotated by the counter.
    /// </summary>
    public AudioClip? ResolveMobClip(ushort race, MobAudioAction action, byte entityType, ref int variant)
    {
        SyncBundleCacheVersion();
        // Type and action each get a range of 256 below the race: race 101, type 0, Death gives
        // 101 * 65536 + 0 + 1 = 6619137. The long factor is needed because high race numbers would
        // overflow an int.
        var key = race * 65536L + entityType * 256L + (long)action;
        if (!_mobClipSetCache.TryGetValue(key, out var set))
        {
            set = BuildMobClipSet(race, action, entityType);
            // An empty result is kept only when at least one bundle is loaded. Before that, a miss
            // may just mean that nothing has been loaded yet, and caching it would keep the
            // monster silent afterwards.
            if (set.Length > 0 || VelmoraAssetManager.LoadedBundleCount > 0) _mobClipSetCache[key] = set;
        }
        // Returns before the counter moves, and keeps the remainder below from dividing by zero.
        if (set.Length == 0) return null;
        var v = variant++;
        return set[(int)(Math.Abs((long)v) % set.Length)];
    }

    private AudioClip[] BuildMobClipSet(ushort race, MobAudioAction action, byte entityType)
    {
        var found = new List<AudioClip>(4);
        string? group = null;
        foreach (var name in GetMobSoundCandidates(race, OrvaneDatabase.GetModelNameForVnum(race), action, entityType))
        {
            // A name without a clip is skipped and does not end the group; only a loaded clip from
            // another group does. With "wolf_damage_1" and "wolf_damage_3" loaded, both are kept,
            // and "voice_middle_damage01" then stops the loop.
            if (LoadCachedClip(name) is not { } clip) continue;
            var g = GroupOf(name);
            if (group == null) group = g;
            else if (!string.Equals(group, g, StringComparison.OrdinalIgnoreCase)) break;
            found.Add(clip);
            if (found.Count == 4) break;
        }
        return found.ToArray();
    }

    /// <summary>A clip name up to its last "_" (the whole name when it has none or starts with it).</summary>
    private static string GroupOf(string name)
    {
        var i = name.LastIndexOf('_');
        return i <= 0 ? name : name[..i];
    }

    // ---- Monster candidates ---------------------------------------------------------------------------

    /// <summary>Named bosses and monster families of the demo content, by their model words.</summary>
    private static readonly string[] BossWords = ["dragon_queen", "beast_king", "spider_baron", "ice_witch", "flame_lord"];
    private static readonly string[] FamilyWords = ["bandit", "raider", "cultist", "deserter", "mercenary"];
    private static readonly string[] CultModels = ["cult_priest_2", "cult_guard_2"];

    /// <summary>
    /// Builds names from the most specific to the most general: names fixed for one model, stems
    /// from the race number, stems from the model, then generic voices. It does not check which
    /// clips exist; BuildMobClipSet does that.
    /// </summary>
    public static string[] GetMobSoundCandidates(ushort race, string? modelName, MobAudioAction action, byte entityType)
    {
        // Lower case is required because the model switch and the word searches below compare
        // ordinally. A null name becomes empty and leaves only the race stem and the generic
        // voices.
        var m = (modelName ?? "").Trim().ToLowerInvariant();
        var result = new List<string>();
        // Any one of the three signs is enough. Returning here keeps stones away from the generic
        // voices, so an attack yields an empty list.
        if (entityType == 2 || race is >= 8001 and <= 8199 || m.StartsWith("runekstone", StringComparison.Ordinal))
        {
            if (action == MobAudioAction.Death) result.Add("runekstone_runekstone_crash");
            else if (action == MobAudioAction.Hurt) result.Add("runekstone_runekstone_attack");
            return result.ToArray();
        }
        var stems = new List<string>();
        var raceStem = race switch
        {
            101 or 171 => "stray_dog",
            (>= 102 and <= 107) or (>= 131 and <= 136) or (>= 172 and <= 177) => "wolf",
            108 or 109 or 137 or 138 or 178 or 179 => "wild_boar",
            (>= 110 and <= 113) or (>= 139 and <= 142) or (>= 180 and <= 183) => "bear",
            114 or 115 or 143 or 144 or 184 or 185 => "tiger",
            _ => null,
        };
        if (raceStem != null) stems.Add(raceStem);
        if (m.Length > 0)
        {
            // Models whose clips are filed under a different stem, or which borrow a relative's
            // clips as second choice. The strings are looked up exactly as written, so a changed
            // spelling asks for a different clip.
            switch (m)
            {
                case "gnoll_hellhound" or "gnoll_helhound": stems.Add("gnoll_helhound_hellhound"); break;
                case "gnoll_mage": stems.Add("gnoll_mage_gnoll_mage"); break;
                case "gnoll_commander": stems.Add("gnoll_commander_gnoll_commander"); break;
                case "gnoll_minotaur": stems.Add("gnoll_minotaur_minotaur"); break;
                case "gnoll_warrior": stems.Add("gnoll_warrior_gnoll_warror"); break;
                case "barbarian_infantry": stems.Add("barbarian_infantry_binf"); stems.Add("barbarian_soldier"); break;
                case "snakeman_bow": stems.Add(m); stems.Add("snakeman_sword"); break;
                case "scorpionman_bow": stems.Add(m); stems.Add("scorpionman_sword"); break;
                case "skeleton_soldier_bow" or "skeleton_soldier_spear": stems.Add(m); stems.Add("skeleton_soldier_scythe"); break;
                case "orc_lord": stems.Add(m); stems.Add("orc_general"); break;
                case "misterious_diseased_infector":
                    // Death and hurt add a complete name, because AddActionVariantsForStem has no
                    // ending that would build it. It goes straight into the result and so comes
                    // ahead of every stem.
                    if (action == MobAudioAction.Death) AddUnique(result, "misterious_diseased_infector_minf_dead_v");
                    else if (action == MobAudioAction.Hurt) AddUnique(result, "misterious_diseased_infector_mifn_damage_v");
                    else stems.Add("misterious_diseased_infector_minf");
                    break;
                default:
                    stems.Add(m);
                    // Falls back from the second model to the first: "cult_priest_2" also tries
                    // "cult_priest_1". The cut removes exactly one character, so entries in
                    // CultModels must end in a single digit.
                    if (Array.IndexOf(CultModels, m) >= 0) stems.Add(m[..^1] + "1");
                    break;
            }
            var u = m.LastIndexOf('_');
            // Drops a purely numeric suffix to reach the family's stem: "bandit_12" also tries
            // "bandit". At least three characters must remain before the underscore, and a name
            // ending in an underscore is left alone.
            if (u >= 3 && u < m.Length - 1 && m.AsSpan(u + 1).IndexOfAnyExceptInRange('0', '9') < 0) stems.Add(m[..u]);
        }
        foreach (var stem in stems) AddActionVariantsForStem(result, stem, action);
        AddGenericVoices(result, m, action);
        return result.ToArray();
    }

    public static void AddActionVariantsForStem(List<string> list, string stem, MobAudioAction action)
    {
        // The order decides which group BuildMobClipSet settles on. If "_attack_1" and
        // "_attack_act_1" are both loaded, the second belongs to another group and ends the
        // search, so "_attack_1a" is not reached.
        string[] endings = action switch
        {
            MobAudioAction.Attack => ["_attack_1", "_attack_2", "_attack_act_1", "_attack_1a", "_attack_1b", "_attack"],
            MobAudioAction.Death => ["_dead_1", "_dead_2", "_dead_act_1", "_dead_v_1", "_die", "_dead"],
            _ => ["_damage_1", "_damage_2", "_damage_3", "_damage_4", "_demage_1", "_damage_act_1", "_damage"],
        };
        foreach (var e in endings) AddUnique(list, stem + e);
    }

    public static void AddUnique(List<string> list, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        // Compared without regard to case, and the first entry keeps its place, so a repeated name
        // cannot lower a candidate's priority.
        foreach (var have in list)
            if (string.Equals(have, value, StringComparison.OrdinalIgnoreCase)) return;
        list.Add(value);
    }

    private static bool Has(string m, params string[] words)
    {
        // Matches anywhere inside the name, not whole words, so a short word such as "imp" or
        // "orc" also hits longer names that contain it.
        foreach (var w in words)
            if (m.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void AddGenericVoices(List<string> list, string m, MobAudioAction action)
    {
        // The four flags do not exclude one another: "monkey_king" is both big and small. The
        // order in which the lists are added below then decides.
        var insect = Has(m, "spider", "insect", "scorpion", "bug", "crustacean");
        var big = Has(m, "boss", "king", "lord", "dragon", "golem", "giant", "turtle", "ogre", "troll", "cyclops", "minotaur") || Has(m, BossWords);
        var humanoid = Has(m, "soldier", "archer", "bow", "knight", "general", "magician", "wizard", "shaman", "thief", "bandit", "outlaw", "barbarian", "orc",
            "skeleton", "ghost", "zombie", "diseased") || Has(m, FamilyWords) || m.StartsWith("bk", StringComparison.Ordinal);
        var small = Has(m, "dog", "fox", "monkey", "imp", "frog", "goblin", "wolf", "boar");
        // The first arm spells out new[] because the collection expressions in the other arms have
        // no type of their own and take theirs from it.
        var (ins, bg, hum, sm, mid) = action switch
        {
            MobAudioAction.Death => (new[] { "voice_insect_die01" }, new[] { "voice_big_die01", "voice_big_die02", "voice_big_die03" },
                new[] { "voice_human_middle_m_die01", "voice_human_middle_m_die02" }, new[] { "voice_small_die01", "voice_small_die02" },
                new[] { "voice_middle_die01", "voice_middle_die02" }),
            MobAudioAction.Attack => (["voice_insect_attack01"], ["voice_big_attack01", "voice_big_attack02", "voice_big_attack03"],
                ["voice_human_middle_m_attack01", "voice_human_middle_m_attack02"], ["voice_small_attack01", "voice_small_attack02", "voice_small_attack03"],
                ["voice_middle_attack01", "voice_middle_attack02"]),
            _ => (["voice_insect_damage01"], ["voice_big_damage01", "voice_big_damage02", "voice_big_damage03"],
                ["voice_human_middle_m_damage01", "voice_human_middle_m_damage02"], ["voice_small_damage01", "voice_small_damage02", "voice_small_damage03"],
                ["voice_middle_damage01", "voice_middle_damage02", "voice_middle_damage03"]),
        };
        // Insect comes before big, humanoid and small, so "spider_baron" tries the insect voice
        // before the big ones.
        if (insect) foreach (var v in ins) AddUnique(list, v);
        if (big) foreach (var v in bg) AddUnique(list, v);
        if (humanoid) foreach (var v in hum) AddUnique(list, v);
        if (small) foreach (var v in sm) AddUnique(list, v);
        // Added without a condition, so even a monster with no model name and no known race has
        // something to try.
        foreach (var v in mid) AddUnique(list, v);
    }

    /// <summary>One line per combat sound while the budget lasts (16 a run), numbers in the invariant culture.</summary>
    public void LogCombatAudio(string kind, int id, string clipName, float volume)
    {
        // Hit impact lines carry the entity type as id, while monster lines carry the race.
        if (_combatAudioLogBudget <= 0) return;
        _combatAudioLogBudget--;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VelmoraAudio] {0} id={1} clip={2} vol={3:F2} sfx={4:F2}", kind, id, clipName, volume, VelmoraSettings.SfxVolume));
    }
}
