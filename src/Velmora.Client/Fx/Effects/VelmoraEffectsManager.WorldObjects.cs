using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Lasting and event effects of world objects: a stone's smoke that thickens as it is damaged and
// its burst when it breaks, fishing's bite mark and splashes, a mount's fire ring and a portal's
// vortex. Each hangs under its owner by a fixed name, to be found, kept or replaced.
public static partial class VelmoraEffectsManager
{
    public const string RunekAuraPrefix = "VelmoraRunekAura";
    public const string RunekDefaultBone = "ChamferCyl04";
    public const string RunekBlowKey = "background_runekstone_blow";
    public const string RunekCrashKey = "background_runekstone_crash";
    public const string FishingEmoticonName = "VelmoraFishingEmoticon";
    public const string FishingWaterLoopName = "VelmoraFishingWaterLoop";
    public const string FishingEmoticonKey = "etc_emoticon_fish";
    public const string MountFireRingName = "VelmoraMountFireRing";
    public const string PortalVortexName = "VelmoraPortalVortex";

    /// <summary>How far ahead of the fisher, and how high, the line meets the water.</summary>
    public const float FishingWaterAhead = 2.2f, FishingWaterLift = 0.12f;

    /// <summary>A stone's smoke stage from its first affect word: 0x80 gives 3, any of 0x70 gives 2, any of 0x0E gives 1, else 0.</summary>
    public static int ComputeRunekSmokeStage(uint affectFlag0)
    {
        if ((affectFlag0 & 0x80u) != 0) return 3;
        if ((affectFlag0 & 0x70u) != 0) return 2;
        if ((affectFlag0 & 0x0Eu) != 0) return 1;
        return 0;
    }

    /// <summary>The default stone aura key of a stage: "background_runekstone_loop_{stage + 1}".</summary>
    public static string RunekDefaultKey(int stage) => "background_runekstone_loop_" + (Math.Clamp(stage, 0, 3) + 1).ToString(CultureInfo.InvariantCulture);

    public static void AttachRunekAura(SceneObject? stone, ushort raceNum, int smokeStage)
    {
        if (stone.IsAlive()) UpdateRunekAuraStage(stone, raceNum, smokeStage);
    }

    /// <summary>
    /// Makes the stone's aura match the stage (clamped to 0..3): the catalog entry's stage key and
    /// bone for the race, else the default; an aura already right (same name, under the anchor, with
    /// its effect) is kept, every other stone aura goes.
    /// </summary>
    public static void UpdateRunekAuraStage(SceneObject? stone, ushort raceNum, int smokeStage)
    {
        if (!stone.IsAlive()) return;
        var stage = Math.Clamp(smokeStage, 0, 3);
        var key = RunekDefaultKey(stage);
        var bone = RunekDefaultBone;
        if (raceNum != 0 && OrvaneDatabase.TryGetRunekStoneEffect(raceNum, out var entry) && entry.Stages is { Length: > 0 } stages)
        {
            key = stages[Math.Min(stage, stages.Length - 1)];
            bone = string.IsNullOrEmpty(entry.Bone) ? RunekDefaultBone : entry.Bone;
        }
        var tag = string.Format(CultureInfo.InvariantCulture, "VelmoraRunekAura_S{0}_{1}", stage, key);
        var anchor = FindChildRecursiveIgnoreCase(stone!.Transform, bone) ?? stone.Transform;
        SceneObject? kept = null;
        DestroyNamedPrefix(stone, RunekAuraPrefix, o =>
        {
            var right = kept == null && o.Name == tag && o.Transform.Parent == anchor && o.Transform.ChildCount > 0;
            if (right) kept = o;
            return right;
        });
        if (kept != null) return;
        var holder = new SceneObject(stone.Runtime, tag);
        holder.Transform.SetParent(anchor, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        var fx = SpawnMseTemplateWithFallback(key, RunekDefaultKey(stage), holder.Transform, anchor.Position, Quaternion.Identity, true);
        if (fx != null)
        {
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Destroys every stone aura under the stone (the stone itself excluded).</summary>
    public static void ClearRunekAura(SceneObject? stone) => DestroyNamedPrefix(stone, RunekAuraPrefix);

    /// <summary>The break of a stone: its aura goes and the blow (else crash) effect bursts just above it for 3.8 s.</summary>
    public static void PlayRunekDestroyEffect(SceneObject? stone, ushort raceNum)
    {
        if (!stone.IsAlive()) return;
        ClearRunekAura(stone);
        var fx = SpawnMseTemplateWithFallback(RunekBlowKey, RunekCrashKey, null, stone!.Transform.Position + new Vector3(0, 0.25f, 0), Quaternion.Identity, false);
        if (fx != null) SceneObject.Destroy(fx, 3.8f);
    }

    // ---- Fishing ------------------------------------------------------------------------------------

    /// <summary>Shows the bite mark over the actor's head (once, following the head bone when there is one), or hides every one.</summary>
    public static void SetFishingEmoticon(SceneObject? actor, bool visible)
    {
        if (!actor.IsAlive()) return;
        if (visible)
        {
            if (FindLiveNamed(actor, FishingEmoticonName) != null) return;
        }
        else
        {
            DestroyNamed(actor, FishingEmoticonName, includeRoot: false);
            return;
        }
        var holder = new SceneObject(actor!.Runtime, FishingEmoticonName);
        holder.Transform.SetParent(actor.Transform, false);
        holder.Transform.LocalRotation = Quaternion.Identity;
        if (FindBoneCaseInsensitive(actor, "Bip01 Head") is { } head)
        {
            var offset = new Vector3(0, 0.08f, 0);
            holder.Transform.Position = head.Position + offset;
            holder.AddComponent<VelmoraArmorBoneFollower>().Bind(head, actor.Transform, offset);
        }
        else holder.Transform.LocalPosition = new Vector3(0, 1.05f / MathF.Max(MathF.Abs(actor.Transform.LossyScale.Y), 0.1f), 0);
        ApplyWorldUnitLocalScale(holder.Transform);
        var fx = SpawnMseTemplate(FishingEmoticonKey, holder.Transform, holder.Transform.Position, holder.Transform.Rotation, true, 0f);
        if (fx == null) return;
        PlaceAtHolder(fx);
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Loop = true;
            ps.Play();
        }
    }

    /// <summary>Hides the bite mark and removes the looping water effects under the actor.</summary>
    public static void ClearFishingEffects(SceneObject? actor)
    {
        if (!actor.IsAlive()) return;
        SetFishingEmoticon(actor, false);
        DestroyNamed(actor, FishingWaterLoopName, includeRoot: false);
    }

    /// <summary>The one-shot water effect of a fishing step and how long it lives (0 for the looping steps).</summary>
    public static (string Key, float Seconds) FishingSplashOf(byte subheader) => subheader switch
    {
        0 => ("etc_fishing_throw", 2.2f),
        2 => ("etc_fishing_fishing_wait_react", 0f),
        3 => ("etc_fishing_fishing_catch", 2.8f),
        4 => ("etc_fishing_fishing_fail", 2.4f),
        _ => ("etc_fishing_fishing_cancel", 1.8f),
    };

    /// <summary>
    /// The water effect of a fishing step 2.2 m ahead of the actor: the cast splashes and starts the
    /// waiting loop, a bite shows the mark and the restless loop, the end steps splash once.
    /// </summary>
    public static void PlayFishingWaterEffect(SceneObject? actor, byte subheader)
    {
        if (!actor.IsAlive()) return;
        var fwd = actor!.Transform.Forward;
        fwd.Y = 0;
        var dir = fwd.LengthSquared() < 0.001f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        DestroyNamed(actor, FishingWaterLoopName, includeRoot: false);
        var point = actor.Transform.Position + FishingWaterAhead * dir + new Vector3(0, FishingWaterLift, 0);
        var rot = actor.Transform.Rotation;
        string? loop = null;
        switch (subheader)
        {
            case 0:
                SetFishingEmoticon(actor, false);
                if (SpawnMseTemplate("etc_fishing_throw", null, point, rot, false, 0f) is { } throwFx) SceneObject.Destroy(throwFx, 2.2f);
                loop = "etc_fishing_fishing_wait";
                break;
            case 2:
                SetFishingEmoticon(actor, true);
                loop = "etc_fishing_fishing_wait_react";
                break;
            default:
                SetFishingEmoticon(actor, false);
                var (key, seconds) = FishingSplashOf(subheader);
                if (SpawnMseTemplate(key, null, point, rot, false, 0f) is { } once) SceneObject.Destroy(once, seconds);
                break;
        }
        if (loop == null) return;
        var holder = new SceneObject(actor.Runtime, FishingWaterLoopName);
        holder.Transform.SetParent(actor.Transform, false);
        holder.Transform.Position = point;
        SpawnMseTemplate(loop, holder.Transform, point, rot, true, 0f);
    }

    // ---- Mounts and portals ------------------------------------------------------------------------

    /// <summary>The fire ring under a mount, once: 0.08 m above the mount's origin, or above its rider's when that is higher.</summary>
    public static void AttachMountAura(SceneObject? mountObj)
    {
        if (!mountObj.IsAlive() || LiveChild(mountObj!.Transform, MountFireRingName) != null) return;
        var ring = new SceneObject(mountObj.Runtime, MountFireRingName);
        ring.Transform.SetParent(mountObj.Transform, false);
        // The rider stands on the ground; a seated mount's hooves may sit below it, and a ring there burns under the ground.
        var mount = mountObj.Transform;
        var lift = mount.Parent is { } rider ? MathF.Max(0f, rider.Position.Y - mount.Position.Y) : 0f;
        ring.Transform.LocalPosition = new Vector3(0, (lift + 0.08f) / MathF.Max(MathF.Abs(mount.LossyScale.Y), 1e-3f), 0);
        var ps = CreateEmitter(ring.Transform, "FireRing", new Color(1f, 0.42f, 0.08f, 0.85f), 28f, 0.25f, 0.55f, 0.8f, 0.72f, true, GetSoftGlowTexture());
        ps.VelocityModule = true;
        ps.OrbitalVelocity = new Vector3(0, 2.2f, 0);
    }

    /// <summary>The preferred and fallback portal keys of a caller's key, a race and an entity type.</summary>
    public static (string Preferred, string Fallback) PortalKeys(ushort raceNum, byte entityType, string? preferredKey)
    {
        if (!string.IsNullOrEmpty(preferredKey)) return (preferredKey, "background_warpgate01");
        if (raceNum == 20415) return ("background_warpgate04", "background_warpgate02");
        if (raceNum is 20097 or 20098 or 20099 || entityType == 9) return ("background_warpgate01", "background_warpgate02");
        return ("background_warpgate02", "background_warpgate01");
    }

    /// <summary>The portal's vortex under the host, once (a second call returns the same holder): its template, else a swirl built in code.</summary>
    public static SceneObject? AttachPortalEffect(SceneObject? host, ushort raceNum, byte entityType, string? preferredKey)
    {
        if (!host.IsAlive()) return null;
        if (LiveChild(host!.Transform, PortalVortexName) is { } have) return have.SceneObject;
        var holder = new SceneObject(host.Runtime, PortalVortexName);
        holder.Transform.SetParent(host.Transform, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        var (preferred, fallback) = PortalKeys(raceNum, entityType, preferredKey);
        var fx = SpawnMseTemplateWithFallback(preferred, fallback, holder.Transform, holder.Transform.Position, holder.Transform.Rotation, true);
        if (fx != null)
        {
            PlaceAtHolder(fx);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                ps.Loop = true;
                if (!ps.IsPlaying) ps.Play();
            }
            return holder;
        }
        var col = raceNum == 20415 ? new Color(0.28f, 0.85f, 1f, 0.9f) : new Color(1f, 0.56f, 0.16f, 0.9f);
        var swirl = CreateEmitter(holder.Transform, "PortalSwirlFallback", col, 24f, 0.35f, 0.85f, 1.25f, 0.78f, true, GetSoftGlowTexture());
        swirl.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        Orbit(swirl, 2.6f, 0.22f);
        return holder;
    }
}
