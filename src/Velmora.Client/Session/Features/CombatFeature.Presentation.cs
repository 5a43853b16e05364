using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Core;

namespace Velmora.Client.Session.Features;

/// <summary>
/// What a combat packet shows and sounds: hit sparks, flinches, hurt, death and level-up sounds, buff auras.
/// The hub plays them through this one seam, so a test can see which variant a packet chose
/// without reading pixels or audio.
/// </summary>
internal interface ICombatPresentation
{
    void HitEffect(Component runner, SceneObject victim, bool isCritical, bool isPenetrate, Vector3? attacker);
    void Flinch(NetworkedEntity victim);
    void HitImpactSound(bool isCritical, bool isPenetrate, byte victimType);
    void MobHurtSound(ushort race, Vector3 position, byte type);
    void MobDeathSound(ushort race, Vector3 position, byte type);
    void CharacterHurtSound(ushort race);
    void CharacterDeathSound(ushort race);
    void LevelUpSound();
    void Buff(Component runner, SceneObject caster, uint vnum, byte masterType, float seconds, Func<bool> stillActive);
    void RemoveBuff(SceneObject caster, uint vnum);
}

/// <summary>The game's own: the effect service and the audio component (either may be absent).</summary>
internal sealed class CombatPresentation : ICombatPresentation
{
    public static readonly CombatPresentation Instance = new();

    public void HitEffect(Component runner, SceneObject victim, bool isCritical, bool isPenetrate, Vector3? attacker) =>
        VelmoraEffectsManager.SpawnHitEffect(runner, victim, isCritical, isPenetrate, attacker);
    public void Flinch(NetworkedEntity victim) => victim.TriggerHitAnimation(false);
    public void HitImpactSound(bool isCritical, bool isPenetrate, byte victimType) => VelmoraAudioManager.Instance?.PlayHitImpactSfx(isCritical, isPenetrate, victimType);
    public void MobHurtSound(ushort race, Vector3 position, byte type) => VelmoraAudioManager.Instance?.PlayMobHurtSfx(race, position, type);
    public void MobDeathSound(ushort race, Vector3 position, byte type) => VelmoraAudioManager.Instance?.PlayMobDeathSfx(race, position, type);
    public void CharacterHurtSound(ushort race) => VelmoraAudioManager.Instance?.PlayCharacterHurtSfx(race);
    public void CharacterDeathSound(ushort race) => VelmoraAudioManager.Instance?.PlayCharacterDeathSfx(race);
    public void LevelUpSound() => VelmoraAudioManager.Instance?.PlayLevelUpSfx();
    public void Buff(Component runner, SceneObject caster, uint vnum, byte masterType, float seconds, Func<bool> stillActive) =>
        VelmoraEffectsManager.ApplyConfirmedSkillBuff(runner, caster, vnum, masterType, seconds, stillActive);
    public void RemoveBuff(SceneObject caster, uint vnum) => VelmoraEffectsManager.RemoveBuffEffect(caster, vnum);
}

internal sealed partial class CombatFeature
{
    /// <summary>Where hits, flinches and combat sounds go; tests put a recorder here.</summary>
    internal ICombatPresentation Presentation { get; set; } = CombatPresentation.Instance;
}
