using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>
/// The looping blade aura of a right-hand sword-like weapon, shown while the hub reports the
/// character's blade aura active; staff members' weapons also carry the air-sword blade. The hub
/// adds it to right-hand weapons of subtype 0 or 3. Main thread only.
/// </summary>
public sealed class VelmoraBladeAura : Component
{
    public int subtype;
    public SceneObject? effect;
    public SceneObject? gmExtraEffect;

    /// <summary>The aura's template key: the spear's for subtype 3, else the sword's.</summary>
    public string LoopEffectName => subtype == 3 ? VelmoraSkillParticles.SpearBladeKey : VelmoraSkillParticles.SwordBladeKey;

    public bool IsVisible => effect.IsAlive();

    /// <summary>Shows the aura (and, for staff, the air-sword blade) or removes both; a failed spawn is tried again at the next call.</summary>
    public void SetVisible(bool visible, bool isGM)
    {
        if (!visible)
        {
            RemoveEffect(ref effect);
            RemoveEffect(ref gmExtraEffect);
            return;
        }
        if (!effect.IsAlive())
        {
            effect = VelmoraEffectsManager.SpawnMseTemplate(LoopEffectName, Transform, Transform.Position, Transform.Rotation, true, 0f);
            if (effect != null)
            {
                effect.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                effect.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        }
        if (isGM)
        {
            if (!gmExtraEffect.IsAlive()) gmExtraEffect = VelmoraEffectsManager.AttachGMHavaKiliciBladeEffect(Transform, subtype);
        }
        else RemoveEffect(ref gmExtraEffect);
    }

    private static void RemoveEffect(ref SceneObject? field)
    {
        if (field != null && !field.IsDestroyed)
        {
            field.SetActive(false);
            SceneObject.Destroy(field);
        }
        field = null;
    }
}
