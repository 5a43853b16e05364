/*
 * Keeps the target board and turns the server's combat packets into animations, sounds, effects
 * and events. Each handler first checks the record's length with Has, then finds the entity by
 * VID, the local character often taking its own path. Entities that leave the world pass through
 * NoteEntityRemoved, which remembers for a short time where they stood, so that OnDamage and
 * SpawnDamageText can still serve damage arriving late. Board fields are written before the
 * matching event is raised, so listeners that read them see the new state.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

// The target board and the server's combat packets: attacks, stuns, deaths, motions, effects and damage.
internal sealed partial class CombatFeature
{
    /// <summary>Height above an entity's feet where its damage number appears.</summary>
    public const float DamageNumberHeight = 1.45f;

    /// <summary>Seconds a removed entity still takes its late damage numbers and sounds.</summary>
    public const float RemovedEntityGraceSeconds = 2f;

    /// <summary>
    /// Also the list's initial capacity. NoteEntityRemoved makes room before it adds, so the list
    /// never grows past it.
    /// </summary>
    private const int MaxRecentlyRemoved = 128;

    /// <summary>
    /// What late damage needs of an entity that is gone. ExpiresAt is on the same game clock as
    /// Hub.Time.Time.
    /// </summary>
    private readonly struct RemovedEntity(uint vid, Vector3 position, ushort race, byte type, float expiresAt)
    {
        public readonly uint Vid = vid;
        public readonly Vector3 Position = position;
        public readonly ushort Race = race;
        public readonly byte Type = type;
        public readonly float ExpiresAt = expiresAt;
    }

    // Oldest first; a ring would save the shifting, but 128 entries of a few bytes move in no time.
    private readonly List<RemovedEntity> _recentlyRemoved = new(MaxRecentlyRemoved);

    /// <summary>An entity left the world: damage that was already under way still finds where it stood.</summary>
    internal void NoteEntityRemoved(uint vid, SceneObject? obj, EntityRecord? rec)
    {
        // VID 0 stands for no entity, and it also equals an empty board's TargetVid.
        if (vid == 0) return;
        // A target that left (killed and gone, or out of sight) takes the bar with it.
        if (vid == TargetVid) ClearTargetBoard();
        var now = (float)Hub.Time.Time;
        // Each entry gets the same grace, so the list is ordered by expiry and the outdated ones
        // sit at the front. The loop drops those, then live ones until fewer than 128 remain: with
        // 128 live entries it drops one, and the add below brings the count back to 128.
        var drop = 0;
        while (drop < _recentlyRemoved.Count && (_recentlyRemoved[drop].ExpiresAt <= now || _recentlyRemoved.Count - drop >= MaxRecentlyRemoved)) drop++;
        if (drop > 0) _recentlyRemoved.RemoveRange(0, drop);
        Vector3 pos;
        // The scene object knows best where the entity stood; the record's server coordinates are
        // the second choice. With neither there is no place for a number, so nothing is
        // remembered.
        if (obj.IsAlive()) pos = obj!.Transform.Position;
        else if (rec != null) pos = Hub.Map.ServerToSceneXZ(rec.ServerX, rec.ServerY);
        else return;
        var ne = obj.IsAlive() ? obj!.GetComponent<NetworkedEntity>() : null;
        // A race of 0 on the component counts as unknown and gives way to the record's.
        var race = ne != null && ne.raceNum != 0 ? ne.raceNum : rec?.Race ?? 0;
        var type = ne?.entityType ?? rec?.EntityType ?? 0;
        _recentlyRemoved.Add(new RemovedEntity(vid, pos, race, type, now + RemovedEntityGraceSeconds));
    }

    private bool TryGetRecentlyRemoved(uint vid, out RemovedEntity entry)
    {
        var now = (float)Hub.Time.Time;
        foreach (var e in _recentlyRemoved)
        {
            // Expiry has to be tested here as well, because old entries are cleared out only when
            // another entity is removed.
            if (e.Vid != vid || e.ExpiresAt <= now) continue;
            entry = e;
            return true;
        }
        entry = default;
        return false;
    }

    /// <summary>
    /// Without the test for 0, VID 0 would pass for the local character whenever MainCharacterVid
    /// is 0.
    /// </summary>
    private bool IsLocal(uint vid) => vid != 0 && vid == Hub.Entities.MainCharacterVid;

    /// <summary>The local player's object for the local character's VID, else the VID's live object.</summary>
    private SceneObject? ObjectOf(uint vid) => IsLocal(vid) ? Hub.LocalPlayerObject : GetEntitySceneObject(vid);

    // ---- Target board ----------------------------------------------------------------------

    /// <summary>Empties the target board and tells the views: its entity is gone, or the world it stood in.</summary>
    internal void ClearTargetBoard()
    {
        TargetVid = 0;
        TargetName = "";
        TargetHpPercent = 0;
        TargetMinHp = 0;
        TargetMaxHp = 0;
        Hub.RaiseTargetUpdated(0, "", 0, 0, 0);
    }

    /// <summary>
    /// Replaces the whole board with the server's values. VID 0 means no target: the views get the
    /// update first and then the closing event.
    /// </summary>
    internal void HandleTargetPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 13, "target")) return;
        var p = TPacketGCTarget.Read(header, reader);
        TargetVid = p.dwVID;
        TargetHpPercent = p.bHPPercent;
        TargetMinHp = p.iMinHP;
        TargetMaxHp = p.iMaxHP;
        TargetName = ResolveTargetName(p.dwVID);
        Hub.RaiseTargetUpdated(TargetVid, TargetName, TargetMinHp, TargetMaxHp, TargetHpPercent);
        if (p.dwVID == 0)
        {
            Hub.RaiseTargetBoardClosed();
            return;
        }
        // A stone shows its damage by its aura; one whose record carries affect flags takes its stage from those.
        if (GetEntitySceneObject(p.dwVID) is { } stone && Hub.Entities.EntityRecords.TryGetValue(p.dwVID, out var rec)
            && rec.EntityType == 2 && rec.AffectFlag0 == 0 && p.bHPPercent is >= 1 and <= 85)
        {
            // Health of 46 to 85 percent gives stage 1, 11 to 45 stage 2 and 1 to 10 stage 3, so
            // exactly 45 is already stage 2. Above 85 or at 0 the aura is left as it is.
            var stage = p.bHPPercent <= 10 ? 3 : p.bHPPercent <= 45 ? 2 : 1;
            VelmoraEffectsManager.UpdateRunekAuraStage(stone, rec.Race, stage);
        }
    }

    /// <summary>
    /// Takes the live entity's own name first, then the mob table by race. The record is consulted
    /// only when there is no live object, and a fixed word stands in when no name is found, so the
    /// result is never empty.
    /// </summary>
    private string ResolveTargetName(uint vid)
    {
        string? name = null;
        var entities = Hub.Entities;
        if (GetEntitySceneObject(vid) is { } obj)
        {
            if (obj.GetComponent<NetworkedEntity>() is { } ne)
            {
                name = ne.entityName;
                // Only types up to 2 are looked up by race; an unnamed entity of a higher type
                // gets the fixed word instead.
                if (string.IsNullOrEmpty(name) && ne.entityType <= 2) name = Data.OrvaneDatabase.GetMobName(ne.raceNum);
            }
        }
        else if (vid != 0 && entities.EntityRecords.TryGetValue(vid, out var rec))
        {
            name = !string.IsNullOrEmpty(rec.Name) ? rec.Name : Data.OrvaneDatabase.GetMobName(rec.Race);
        }
        return string.IsNullOrEmpty(name) ? "Hedef" : name;
    }

    // ---- Attacks, stuns, deaths, motions ---------------------------------------------------

    internal void HandleAttackPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 9, "attack")) return;
        var p = TPacketGCAttack.Read(header, reader);
        if (GetEntitySceneObject(p.dwVID)?.GetComponent<NetworkedEntity>() is not { } ne)
        {
            // The local VID is tested first, so a missing entity for the local character neither
            // logs nor uses up one of the limited warnings.
            if (!IsLocal(p.dwVID) && ShouldWarn("attack", p.dwVID)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Attack by unknown vid {0}; ignored.", p.dwVID));
            return;
        }
        // Type 0 has its own attack trigger; other types play attack animation 0, since the
        // packet's details are not used to pick one.
        if (ne.entityType == 0) ne.TriggerMobNormalAttack();
        else ne.TriggerAttackAnimation(0);
    }

    /// <summary>
    /// Puts the victim in the stun that comes before death. OnDamage and CanKnockbackEntity both
    /// look at that state: a stunned victim shows no spark or flinch and is not pushed.
    /// </summary>
    internal void HandleStunPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 4, "stun")) return;
        var vid = TPacketGCStun.Read(header, reader).vid;
        if (IsLocal(vid))
        {
            VelmoraStatusStateController.Ensure(Hub.LocalPlayerObject, true)?.EnterPreDeadStun();
            return;
        }
        if (GetEntitySceneObject(vid) is { } obj) VelmoraStatusStateController.Ensure(obj, false)?.EnterPreDeadStun();
        else if (ShouldWarn("stun", vid)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Stun of unknown vid {0}; ignored.", vid));
    }

    /// <summary>
    /// Plays the death, empties the health on the board and tells the listeners. The board and the
    /// event do not depend on finding the entity, so they also work for one that is not in the
    /// scene.
    /// </summary>
    internal void HandleDeadPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 4, "dead")) return;
        var vid = TPacketGCDead.Read(header, reader).vid;
        // Matching isDead false means a repeated packet does not play the sound and the fall
        // again.
        if (IsLocal(vid)) DieLocally();
        else if (GetEntitySceneObject(vid)?.GetComponent<NetworkedEntity>() is { isDead: false } ne)
        {
            if (ne.entityType is 0 or 2) Presentation.MobDeathSound(ne.raceNum, ne.Transform.Position, ne.entityType);
            ne.TriggerDead();
        }
        if (vid == TargetVid)
        {
            // Only the health goes to 0. VID, name and maximum stay on the board until the entity
            // is removed and NoteEntityRemoved clears it.
            TargetHpPercent = 0;
            TargetMinHp = 0;
            Hub.RaiseTargetUpdated(vid, TargetName, 0, TargetMaxHp, 0);
        }
        Hub.RaiseEntityDied(vid);
    }

    private void DieLocally()
    {
        // Set before any event is raised, so listeners already find the character dead. From here
        // SendUseSkill refuses casts and a delayed skill hit fails CastStillValid.
        IsLocalPlayerDead = true;
        LocalAffectWord0 = 0;
        LocalAffectWord1 = 0;
        // The views that follow the skill-affect events hold their own copy of the buffs: they
        // hear that every one of them ended before they hear the affects changed.
        ClearAffects();
        Hub.RaiseSkillAffectsCleared();
        Hub.RaiseAffectsChanged();
        Presentation.CharacterDeathSound(Hub.Entities.MainCharacterRaceNum);
        // The object may be missing. Flags, affects and events are handled outside this block, so
        // the death counts even without a body in the scene.
        if (Hub.LocalPlayerObject is { } lp)
        {
            Hub.CancelLocalFishingOnMove();
            lp.GetComponent<PlayerMovement>()?.ResetCombatState(true);
            VelmoraStatusStateController.Ensure(lp, true)?.EnterDead();
            EntityFeature.RefreshBladeAura(lp, false, false);
            if (CharacterAssembly.GetCharacterOwnAnimator(lp) is { } animator)
            {
                animator.SetBool("IsMoving", false);
                animator.SetBool("IsDead", true);
            }
        }
        // Raised last, when affects, movement and animator are already in their dead state.
        Hub.RaiseLocalPlayerDead();
    }

    /// <summary>
    /// Plays an emote when the motion maps to one, which a result of 0 or more shows. Any other
    /// motion becomes a plain attack animation on other entities.
    /// </summary>
    internal void HandleMotionPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 10, "motion")) return;
        var p = TPacketGCMotion.Read(header, reader);
        var emote = SocialFeature.ResolveMotionToEmoteIdx(p.motion);
        if (IsLocal(p.vid))
        {
            // Other motions of the local character are ignored; SendUseSkill, for one, has already
            // started the cast animation itself.
            if (emote >= 0) Hub.LocalPlayerObject?.GetComponent<PlayerMovement>()?.TriggerEmoteAnimation(emote);
            return;
        }
        if (GetEntitySceneObject(p.vid)?.GetComponent<NetworkedEntity>() is not { } ne) return;
        if (emote >= 0) ne.TriggerEmoteAnimation(emote);
        else ne.TriggerAttackAnimation(0);
    }

    // ---- Server effects --------------------------------------------------------------------

    internal void HandleSpecialEffectPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 5, "special effect")) return;
        var p = TPacketGCSpecialEffect.Read(header, reader);
        // ObjectOf lets the effect reach the local player's object too. An effect without an
        // object, or during a warp, is dropped and not played later.
        if (ObjectOf(p.vid) is { } target && IsWorldSceneActive) VelmoraEffectsManager.SpawnSpecialEffect(Hub, target, p.type);
    }

    /// <summary>
    /// Works like the special effect, but the record names an effect file instead of a type, which
    /// is why its fixed part is so much longer.
    /// </summary>
    internal void HandleSpecificEffectPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 132, "specific effect")) return;
        var p = TPacketGCSpecificEffect.Read(header, reader);
        if (ObjectOf(p.vid) is { } target && IsWorldSceneActive) VelmoraEffectsManager.SpawnSpecificEffect(Hub, target, p.effectFile);
    }

    // ---- Damage ----------------------------------------------------------------------------

    internal void HandleDamageInfoPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 9, "damage")) return;
        var p = TPacketGCDamageInfo.Read(header, reader);
        OnDamage(p.dwVID, p.flag, p.damage);
    }

    /// <summary>Damage flags: an ordinary hit, a number without a hit, dodged, blocked, piercing and critical.</summary>
    public const byte DamageNormal = 1, DamagePoison = 2, DamageDodge = 4, DamageBlock = 8, DamagePenetrate = 16, DamageCritical = 32;

    /// <summary>
    /// Shows the number, then decides which of spark, flinch and sounds the hit earns. The paths
    /// differ for the local character, a victim in the scene and one just removed.
    /// </summary>
    private void OnDamage(uint vid, byte flags, int damage)
    {
        // Comes before every filter, so dodges, blocks and zero damage still reach the views.
        SpawnDamageText(vid, damage, flags);
        if (VelmoraAttackMotion.TraceEnabled)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Combat] {0} result vid={1} damage={2} flags={3}", Hub.Time.FrameCount, vid, damage, flags));
        // Only a real hit goes on: damage above 0, no poison, dodge or block, and at least one hit
        // flag. Flags 33 (normal and critical) pass; 9 (normal and block), 2 and 0 stop here.
        if (damage <= 0 || (flags & (DamagePoison | DamageDodge | DamageBlock)) != 0 || (flags & (DamageNormal | DamagePenetrate | DamageCritical)) == 0) return;
        var isPenetrate = (flags & DamagePenetrate) != 0;
        var isCritical = (flags & DamageCritical) != 0;
        var local = IsLocal(vid);
        var show = Presentation;
        var victim = local ? Hub.LocalPlayerObject : GetEntitySceneObject(vid);
        if (victim != null)
        {
            var ne = victim.GetComponent<NetworkedEntity>();
            // A corpse takes its number and nothing else: no spark, no flinch, no sound.
            if (ne is { isDead: true }) return;
            var status = victim.GetComponent<VelmoraStatusStateController>();
            // Burning, dead or stunned before death: the body is held by another state, so spark
            // and flinch are left out. The local character then gets no hurt sound either, while
            // other victims keep their sounds.
            var suppressed = status != null && (status.IsBurning || status.IsDead || status.IsPreDeadStun);
            if (local)
            {
                if (suppressed) return;
                if (IsWorldSceneActive) show.HitEffect(Hub, victim, isCritical, isPenetrate, null);
                show.CharacterHurtSound(Hub.Entities.MainCharacterRaceNum);
                return;
            }
            // The damage arrives without an attacker, so the local player's position serves as the
            // side the hit came from; it is null without a player object.
            Vector3? attacker = Hub.LocalPlayerObject?.Transform.Position;
            if (!suppressed && IsWorldSceneActive) show.HitEffect(Hub, victim, isCritical, isPenetrate, attacker);
            byte type = ne?.entityType ?? 0;
            ushort race = ne?.raceNum ?? 0;
            // Without a component or a race the record supplies both values, so type and race come
            // from the same source.
            if ((ne == null || race == 0) && Hub.Entities.EntityRecords.TryGetValue(vid, out var rec))
            {
                type = rec.EntityType;
                race = rec.Race;
            }
            if (!suppressed && ne != null) show.Flinch(ne);
            show.HitImpactSound(isCritical, isPenetrate, type);
            // Only type 0 with a known race has a hurt sound here.
            if (type == 0 && race != 0) show.MobHurtSound(race, victim.Transform.Position, type);
            return;
        }
        // A victim that just left gets the impact sound alone: no body remains to spark or flinch.
        if (!local && TryGetRecentlyRemoved(vid, out var gone)) show.HitImpactSound(isCritical, isPenetrate, gone.Type);
    }

    /// <summary>Raises the damage number over the victim, or where a just-removed victim stood.</summary>
    public void SpawnDamageText(uint vid, int damage, byte flags)
    {
        var obj = ObjectOf(vid);
        if (obj != null)
        {
            Hub.RaiseDamageNumberSpawned(obj.Transform.Position + new Vector3(0, DamageNumberHeight, 0), damage, flags, IsLocal(vid));
            return;
        }
        // Reached only without a live object, so an entity that is back in the scene gets the
        // number at its present place. The last argument is false because a removed entity is not
        // shown as the local character.
        if (TryGetRecentlyRemoved(vid, out var gone))
        {
            Hub.RaiseDamageNumberSpawned(gone.Position + new Vector3(0, DamageNumberHeight, 0), damage, flags, false);
            return;
        }
        // No object and no fresh memory of one: the number is dropped, with one warning per VID at
        // most.
        if (ShouldWarn("damage", vid)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Damage for unknown vid {0}; no number.", vid));
    }
}
