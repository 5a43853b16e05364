using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Fx;

public static partial class VelmoraEffectsManager
{
    private static readonly HashSet<uint> SelfBuffSkills = [3, 4, 19, 34, 49, 63, 64, 65, 78, 79, 94, 95, 96, 109, 110, 111];

    /// <summary>True for the skills whose confirmed affect plays a buff effect on the caster.</summary>
    public static bool IsSelfBuffSkill(uint vnum) => SelfBuffSkills.Contains(vnum);

    /// <summary>A hit impact at the target's body, turned towards the attacker (or the camera); brighter on critical or pierce.</summary>
    public static void SpawnHitEffect(Component? runner, SceneObject? target, bool isCritical, bool isPenetrate, Vector3? attackerPosition = null) { }

    /// <summary>A skill's effect timeline at the caster (and target); without one, a skill-tinted burst.</summary>
    public static void SpawnSkillEffect(Component? runner, SceneObject? caster, uint vnum, SceneObject? target, byte masterType) { }

    /// <summary>Plays a catalog effect timeline; true when at least one of its entries was spawned.</summary>
    public static bool PlayMseTimeline(Component? runner, string? timelineKey, SceneObject? caster, SceneObject? target, byte masterType,
        bool preferTargetAnchor, string? loopNameTag = null, bool transientCast = false, float loopTimeoutSec = 0f, Func<bool>? stillActive = null) => false;

    /// <summary>A confirmed buff's looping effect on the caster for its duration, ended early once <paramref name="stillActive"/> fails.</summary>
    public static void ApplyConfirmedSkillBuff(Component? runner, SceneObject? caster, uint vnum, byte masterType, float durationSeconds, Func<bool>? stillActive) { }

    /// <summary>Destroys the caster's buff effect objects of the skill.</summary>
    public static void RemoveBuffEffect(SceneObject? caster, uint vnum) { }

    /// <summary>Flies a projectile between two scene points; gathering orbs are capped.</summary>
    public static void SpawnProjectileFly(Component? runner, Vector3 from, Vector3 to, byte flyType, Transform? target) { }

    /// <summary>Attaches a stone's looping aura of the damage stage.</summary>
    public static void AttachRunekAura(SceneObject? stone, int raceNum, int stage) { }

    private static Texture2D? _softGlow;

    /// <summary>A cached 64x64 white radial glow.</summary>
    public static Texture2D GetSoftGlowTexture() => _softGlow ??= new Texture2D(64, 64);

    /// <summary>The golden level-up burst at a player.</summary>
    public static void SpawnLevelUpEffect(Component? runner, SceneObject? player) { }

    /// <summary>A server special-effect type on the target.</summary>
    public static void SpawnSpecialEffect(Component? runner, SceneObject? target, byte type) { }

    /// <summary>A server-named effect file on the target.</summary>
    public static void SpawnSpecificEffect(Component? runner, SceneObject? target, string? effectFile) { }

    /// <summary>The potion effect on the player: red for HP, blue otherwise.</summary>
    public static void SpawnPotionEffect(Component? runner, SceneObject? player, bool isHp) { }
}
