/*
 * Turns combat, skill, emote, fishing and death events into animator parameters, and derives the
 * nameplate and the hit box from the entity's fields and renderers. The triggers call
 * FindControllers before setting parameters and, apart from the two death methods, return at once
 * while isDead is set; TriggerDead sets it and Revive clears it. They share state with the
 * movement playback: clearing _isWalking stops the walk, and a non-zero _attackSpeedResetAt keeps
 * the walking code off the body animator's speed until the playback releases it. Boss motions are
 * handed to VelmoraBossCombatRunner.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>The entity's animation triggers, death and revival, staff flag, shop sign, nameplate data and hit volume.</summary>
public sealed partial class NetworkedEntity
{
    /// <summary>
    /// IsGMName upper-cases the name and then compares ordinally, so an entry with a lower-case
    /// letter here could not match.
    /// </summary>
    private static readonly string[] StaffTags = { "[GM]", "[GA]", "[TL]", "[SGM]", "[CM]", "[OK]", "[EFSANE]", "[DEV]", "[ADMIN]", "[MOD]", "[YTL]", "[RGM]" };

    public static readonly Color DuelNameColor = new(1f, 0.24f, 0.22f, 1f);

    /// <summary>The last emote index played, -1 before any.</summary>
    public int LastEmoteIdx { get; private set; } = -1;

    // ---- Triggers ---------------------------------------------------------------------------

    public void TriggerHitAnimation(bool knockedDown)
    {
        if (isDead) return;
        // A light hit does not break a player's own attack or skill. Four signs are checked: the
        // attack hold still runs, the attack motion still reports a time, the state is tagged
        // Skill, or it is named Skill1 to Skill12. A knockdown skips the check, and so do other
        // entity types.
        if (!knockedDown && IsPlayerType && _charAnimator.IsAlive())
        {
            var a = _charAnimator!;
            // During a blend the next state counts, so a skill that is just starting already holds
            // off the hit.
            var state = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
            if (_attackSpeedResetAt > FrameTime || VelmoraAttackMotion.TryGetTime(a, _attackMotionHash, out _) || state.IsTag("Skill") || IsNumberedSkillState(state.Name))
                return;
        }
        _attackSpeedResetAt = 0;
        _attackMotionHash = 0;
        // FollowTarget takes no step without this flag, so the body stands where it was hit until
        // BeginMove starts another walk.
        _isWalking = false;
        FindControllers();
        if (!_charAnimator.IsAlive()) return;
        var c = _charAnimator!;
        c.Speed = 1f;
        c.SetBool("IsMoving", false);
        var trigger = knockedDown ? "Knockdown" : "Hit";
        if (HasAnimatorTrigger(c, trigger)) c.SetTrigger(trigger);
    }

    /// <summary>
    /// Accepts 1 to 12 after the word. NumberStyles.None refuses signs and spaces, so "Skill7"
    /// passes while "Skill+7", "Skill13" and the bare "Skill" do not.
    /// </summary>
    private static bool IsNumberedSkillState(string name)
    {
        if (!name.StartsWith("Skill", StringComparison.Ordinal) || name.Length < 6) return false;
        return int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 12;
    }

    public void TriggerAttackAnimation(byte motionCode)
    {
        if (isDead) return;
        FindControllers();
        if (_charAnimator.IsAlive())
        {
            var c = _charAnimator!;
            float speed;
            var plain = true;
            if (!IsPlayerType)
            {
                speed = Math.Clamp(attackSpeed / 100f, 0.7f, 2.2f);
                _attackMotionHash = 0;
            }
            else
            {
                speed = VelmoraGameplayRules.GetAttackAnimationSpeed(attackSpeed);
                if (motionCode < VelmoraAttackMotion.NormalAttackArg) _attackMotionHash = 0;
                else
                {
                    // A result of 0 means there is no motion to follow: plain stays true and the
                    // ordinary Attack trigger below takes over, as it does for the lower motion
                    // codes.
                    _attackMotionHash = VelmoraAttackMotion.Play(c, motionCode, _mountAnimator != null, speed, 0.1f);
                    if (_attackMotionHash != 0)
                    {
                        // The 0.2 s is only the least hold. ReleaseAttackSpeed goes on waiting
                        // while TryGetTime still finds this hash, so a longer motion keeps its
                        // speed.
                        _attackSpeedResetAt = FrameTime + 0.2f;
                        plain = false;
                    }
                }
            }
            if (plain)
            {
                c.Speed = speed;
                c.SetBool("IsMoving", false);
                c.SetTrigger("Attack");
                // The hold shrinks as the speed grows: at 1.3 it is 0.65 / 1.3 = 0.5 s, during
                // which AnimateFollow leaves the speed alone.
                _attackSpeedResetAt = FrameTime + 0.65f / speed;
            }
        }
        if (_mountAnimator.IsAlive())
        {
            _mountAnimator!.SetBool("IsMoving", false);
            _mountAnimator.SetTrigger("Attack");
        }
    }

    /// <summary>The playback ratio of a monster's attack: attack speed points over 100, 0 counting as 100, held to 0.7..2.2.</summary>
    public float MonsterAttackRatio => Math.Clamp((attackSpeed == 0 ? 100 : attackSpeed) / 100f, 0.7f, 2.2f);

    public void TriggerMobNormalAttack()
    {
        if (isDead) return;
        if (entityType == 0) VelmoraAudioManager.Instance?.PlayMobAttackSfx(raceNum, Transform.Position);
        FindControllers();
        var ratio = MonsterAttackRatio;
        BossMotionSpec? motion = null;
        if (OrvaneDatabase.TryGetBossProfileByRace(raceNum, out var profile) && profile != null)
            motion = OrvaneDatabase.PickBossNormalAttack(profile);
        var second = motion != null && string.Equals(motion.clip, "Attack2", StringComparison.OrdinalIgnoreCase);
        if (_charAnimator.IsAlive())
        {
            var c = _charAnimator!;
            c.Speed = ratio;
            c.SetBool("IsMoving", false);
            if (second && HasAnimatorTrigger(c, "Attack2")) c.SetTrigger("Attack2");
            else if (HasAnimatorTrigger(c, "Attack")) c.SetTrigger("Attack");
            // A motion of 0.1 s or less, or none, counts as 0.7 s. The hold is divided by the
            // ratio that drives the playback, so at 1.4 the default lasts 0.5 s.
            var length = motion != null && motion.dur > 0.1f ? motion.dur : 0.7f;
            _attackSpeedResetAt = FrameTime + length / ratio;
        }
        if (motion != null) PlayBossMotion(motion, ratio);
    }

    public void TriggerMobSkill(byte skillIdx)
    {
        if (isDead) return;
        FindControllers();
        var index = Math.Min((int)skillIdx, 4);
        BossMotionSpec? special = null;
        if (OrvaneDatabase.TryGetBossProfileByRace(raceNum, out var profile) && profile != null)
            special = OrvaneDatabase.GetBossSpecial(profile, index);
        if (_charAnimator.IsAlive())
        {
            var c = _charAnimator!;
            c.Speed = 1f;
            _attackSpeedResetAt = 0;
            c.SetBool("IsMoving", false);
            if (HasAnimatorParam(c, "MobSkillIdx", AnimatorParameterType.Int) && HasAnimatorTrigger(c, "MobSkill"))
            {
                // The index goes in before the trigger, so the transition reads the new value and
                // not the last skill's. Both parameters must exist; otherwise the plain Attack
                // stands in.
                c.SetInteger("MobSkillIdx", index);
                c.SetTrigger("MobSkill");
            }
            else if (HasAnimatorTrigger(c, "Attack")) c.SetTrigger("Attack");
        }
        if (special != null) PlayBossMotion(special, 1f);
    }

    private void PlayBossMotion(BossMotionSpec motion, float ratio)
    {
        // A fly target counts for 2.5 s. Set at 10.0, it still aims a motion at 12.5, while one at
        // 12.6 goes to ownerVid with the position marked invalid. A fresh target with vid 0 also
        // falls back to the owner.
        var fresh = FrameTime - flyTargetSetAt <= 2.5f;
        var target = fresh && flyTargetVid != 0 ? flyTargetVid : ownerVid;
        var valid = fresh && hasFlyTargetPos;
        VelmoraBossCombatRunner.Ensure(SceneObject)?.PlayBossMotion(motion, ratio, target, flyTargetWorldPos, valid);
    }

    public void TriggerSkillAnimation(int skillSlot)
    {
        if (isDead) return;
        FindControllers();
        if (!_charAnimator.IsAlive()) return;
        var c = _charAnimator!;
        c.Speed = 1f;
        _attackSpeedResetAt = 0;
        c.SetBool("IsMoving", false);
        // Slots outside 0 to 11 take the nearest end: -1 plays as 0 and 15 as 11.
        c.SetInteger("SkillIdx", Math.Clamp(skillSlot, 0, 11));
        c.SetTrigger("Skill");
    }

    public void TriggerEmoteAnimation(int emoteIdx)
    {
        if (isDead) return;
        FindControllers();
        // Recorded before the animator check, so it changes even when no living animator can play
        // the emote.
        LastEmoteIdx = Math.Clamp(emoteIdx, 0, 11);
        if (!_charAnimator.IsAlive()) return;
        var c = _charAnimator!;
        c.SetBool("IsMoving", false);
        c.SetInteger("EmoteIdx", LastEmoteIdx);
        c.SetTrigger("Emote");
    }

    public void TriggerFishingAnimation(byte subheader)
    {
        if (isDead) return;
        FindControllers();
        if (!_charAnimator.IsAlive()) return;
        var c = _charAnimator!;
        c.Speed = 1f;
        c.SetBool("IsMoving", false);
        // IsFishing is raised by 0 and lowered by 1, 3 and 4. Any other value, 2 included, only
        // stops the walking animation and resets the speed.
        switch (subheader)
        {
            case 0: c.SetBool("IsFishing", true); c.SetTrigger("FishThrow"); break;
            case 1: c.SetBool("IsFishing", false); c.SetTrigger("FishCancel"); break;
            case 3: c.SetBool("IsFishing", false); c.SetTrigger("FishCatch"); break;
            case 4: c.SetBool("IsFishing", false); c.SetTrigger("FishFail"); break;
        }
    }

    public void TriggerDigAnimation()
    {
        if (isDead) return;
        FindControllers();
        if (!_charAnimator.IsAlive()) return;
        _charAnimator!.Speed = 1f;
        _charAnimator.SetBool("IsMoving", false);
        _charAnimator.SetTrigger("Dig");
    }

    /// <summary>
    /// Shows the dead pose ahead of death itself: isDead stays as it was, so on a living entity
    /// Step keeps running until TriggerDead.
    /// </summary>
    public void TriggerPreDeadFall()
    {
        ClearKnockbackVisual(true);
        _moves.Clear();
        _attackSpeedResetAt = 0;
        _attackMotionHash = 0;
        _isWalking = false;
        FindControllers();
        if (_charAnimator.IsAlive())
        {
            _charAnimator!.Speed = 1f;
            _charAnimator.SetBool("IsMoving", false);
            _charAnimator.SetBool("IsDead", true);
        }
        if (_mountAnimator.IsAlive()) _mountAnimator!.SetBool("IsMoving", false);
    }

    public void TriggerDead()
    {
        // Has to happen here because Step stops for the dead: a slide or tilt still running would
        // freeze halfway.
        ClearKnockbackVisual(true);
        _moves.Clear();
        isDead = true;
        _isWalking = false;
        GetComponent<VelmoraStatusStateController>()?.EnterDead();
        // Fetched without creating one: a runner is added only when a monster's race has dead
        // events to play; otherwise an existing one is told to cancel.
        var runner = GetComponent<VelmoraBossCombatRunner>();
        if (entityType == 0)
        {
            if (OrvaneDatabase.TryGetBossProfileByRace(raceNum, out var profile) && profile?.deadEvents is { Count: > 0 } events)
                (runner ?? VelmoraBossCombatRunner.Ensure(SceneObject))?.PlayDeadEvents(events);
            else runner?.CancelAll();
            VelmoraEffectsManager.ClearBossPassiveAuras(SceneObject);
        }
        else runner?.CancelAll();
        if (entityType == 2) VelmoraEffectsManager.PlayRunekDestroyEffect(SceneObject, raceNum);
        FindControllers();
        if (_charAnimator.IsAlive())
        {
            _charAnimator!.SetBool("IsMoving", false);
            _charAnimator.SetBool("IsDead", true);
        }
        if (_mountAnimator.IsAlive()) _mountAnimator!.SetBool("IsMoving", false);
    }

    public void Revive(Vector3? position = null)
    {
        ClearKnockbackVisual(true);
        _moves.Clear();
        _lastMoveServerTime = 0;
        isDead = false;
        _isWalking = false;
        // The target from before death must go: FollowTarget jumps to a target more than 120 units
        // away, which would pull a body revived far off back to it.
        _hasTarget = false;
        _attackSpeedResetAt = 0;
        if (position is { } p && float.IsFinite(p.X) && float.IsFinite(p.Z))
        {
            var g = GroundAt(p.X, p.Z, p.Y);
            Transform.Position = new Vector3(p.X, (g ?? p.Y) + (g != null ? feetGroundOffset : 0f), p.Z);
        }
        FindControllers();
        ResetAnimatorForRevive(_charAnimator);
        ResetAnimatorForRevive(_mountAnimator);
        GetComponent<VelmoraStatusStateController>()?.EnterRevive();
    }

    public static void ResetAnimatorForRevive(Animator? animator)
    {
        if (!animator.IsAlive()) return;
        var a = animator!;
        a.Speed = 1f;
        a.ApplyRootMotion = false;
        // A trigger set but not yet consumed could otherwise fire after the revival and replay an
        // action from before the death.
        foreach (var t in new[] { "Attack", "Skill", "Emote", "Hit", "Knockdown" }) a.ResetTrigger(t);
        a.SetBool("IsMoving", false);
        a.SetBool("IsDead", false);
        var state = a.HasParameter("IsMounted", AnimatorParameterType.Bool) && a.GetBool("IsMounted") ? "HorseWait" : "Wait";
        a.Play(state, 0, 0f);
        a.Step(0f);
    }

    // ---- Staff, info, shop sign ---------------------------------------------------------------

    /// <summary>Staff tags in a name, compared upper-cased without the player's culture ("[admin]" is staff in every locale).</summary>
    public static bool IsGMName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var upper = name.ToUpperInvariant();
        foreach (var tag in StaffTags)
            if (upper.Contains(tag, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Only the server's flag makes staff: a tag in a name is a text anyone may choose, so it
    /// never sets the flag or the emblem here.
    /// </summary>
    public void SetGMFlag(bool gmFromServer)
    {
        if (!IsPlayerType) { isGM = false; return; }
        if (!gmFromServer) return;
        isGM = true;
        VelmoraEffectsManager.AttachGMEmblem(SceneObject);
    }

    public void SetAdditionalInfo(string? displayName, uint level, uint guild, byte emp)
    {
        entityName = displayName ?? "";
        entityLevel = level;
        guildId = guild;
        if (emp != 0) empire = emp;
        if (!IsPlayerType) { isGM = false; return; }
        if (isGM) VelmoraEffectsManager.AttachGMEmblem(SceneObject);
    }

    public void SetAlignment(int value, byte mode)
    {
        // Clamped before the cast: 40000 becomes 32767, where a bare cast would wrap to -25536.
        alignment = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
        pkMode = mode;
    }

    public void SetNormalShopSign(string? title)
    {
        normalShopSign = (title ?? "").Trim();
        Ui.Items.VelmoraShopSign.Bind(SceneObject, vid, normalShopSign, false);
    }

    // ---- Nameplate ----------------------------------------------------------------------------

    public static string FormatPortalDisplayName(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "";
        // Trimmed before the cut at the first space, since a leading space would leave nothing.
        // "Old_Gate 12" becomes "Old Gate".
        var s = raw.Trim();
        var space = s.IndexOf(' ');
        if (space >= 0) s = s[..space];
        return s.Replace('_', ' ').Trim();
    }

    private string _labelCache = "";
    /// <summary>
    /// Holds the entity and hub values BuildLabel reads. An input added there must be added here
    /// too, or the old text stays after it changes.
    /// </summary>
    private (byte Type, string? Name, uint Level, short Alignment, byte Pk, byte Empire, byte LocalEmpire, bool Duel, uint Race) _labelKey;

    /// <summary>
    /// The nameplate text. Every server name is escaped, so no name can open markup; the text is
    /// cached while nothing it depends on changed, so the nameplate pass allocates nothing.
    /// </summary>
    public string GetDisplayLabel()
    {
        var hub = GameNetworkManager.Instance;
        var duel = IsPlayerType && hub != null && hub.IsActiveDuelOpponent(vid);
        var local = hub?.mainCharacterEmpire ?? 0;
        var key = (entityType, (string?)entityName, entityLevel, alignment, pkMode, empire, local, duel, (uint)raceNum);
        // An empty cache is not a hit, so the default key of a new entity cannot pass for a built
        // label. Type 9, whose label is empty, is rebuilt on each call.
        if (key.Equals(_labelKey) && _labelCache.Length > 0) return _labelCache;
        _labelKey = key;
        _labelCache = BuildLabel(duel);
        return _labelCache;
    }

    private string BuildLabel(bool duel)
    {
        if (entityType == 3)
        {
            var raw = entityName.Length > 0 ? entityName : OrvaneDatabase.GetMobName(raceNum);
            var portal = FormatPortalDisplayName(raw);
            return portal.Length > 0 ? VelmoraGameplayRules.EscapeRichText(portal) : "Portal";
        }
        if (entityType == 9) return "";
        var name = entityName ?? "";
        if (name.Length == 0 && entityType is 0 or 1 or 2 or 8) name = OrvaneDatabase.GetMobName(raceNum) ?? "";
        // Last resort when no name was found: types 0, 1, 2 and 8 show their race number, the
        // others their vid.
        if (name.Length == 0)
            name = entityType switch
            {
                0 => string.Format(CultureInfo.InvariantCulture, "Canavar #{0}", raceNum),
                1 or 8 => string.Format(CultureInfo.InvariantCulture, "NPC #{0}", raceNum),
                2 => string.Format(CultureInfo.InvariantCulture, "Runek #{0}", raceNum),
                _ => string.Format(CultureInfo.InvariantCulture, "Oyuncu #{0}", vid),
            };
        if (!IsPlayerType)
        {
            var safe = VelmoraGameplayRules.EscapeRichText(name);
            return entityLevel != 0 && entityType is not (1 or 2 or 8)
                ? string.Format(CultureInfo.InvariantCulture, "Lv {0} {1}", entityLevel, safe)
                : safe;
        }
        if (duel) name = "⚔ " + name;
        return VelmoraGameplayRules.FormatPlayerNameplateRichText((int)Math.Min(entityLevel, int.MaxValue), alignment, name, ResolvePlayerNameColor(), false);
    }

    /// <summary>
    /// The first rule that fits wins: duel opponent, other empire, pkMode 2 or 4, plain. A player
    /// of empire 3 in mode 2 seen from empire 1 gets the enemy colour. Empire 0 on either side
    /// switches the empire rule off.
    /// </summary>
    public Color ResolvePlayerNameColor()
    {
        var hub = GameNetworkManager.Instance;
        if (hub != null && hub.IsActiveDuelOpponent(vid)) return DuelNameColor;
        var local = hub?.mainCharacterEmpire ?? 0;
        if (local != 0 && empire != 0 && local != empire) return VelmoraGameplayRules.PcEnemyNameColor;
        if (pkMode is 2 or 4) return VelmoraGameplayRules.PcPkNameColor;
        return VelmoraGameplayRules.PcPlayerNameColor;
    }

    public Color GetNameplateColor() => entityType switch
    {
        1 or 8 => Rgb(122, 231, 93),
        2 => Rgb(240, 255, 255),
        3 => Rgb(136, 218, 241),
        6 or 7 => Rgb(255, 255, 255),
        _ => new Color(1f, 0.36f, 0.32f, 1f),
    };

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public float GetNameplateWorldHeight()
    {
        // A rider's plate rises with the seat's lift, counted as at least 0.28, so it sits no
        // lower than 1.18 + 0.28 = 1.46.
        if (IsPlayerType && GetComponent<VelmoraMountSeat>() is { IsMountedActive: true } seat)
            return 1.18f + MathF.Max(seat.GetRiderExtraLiftY(), 0.28f);
        return entityType switch { 3 => 2.45f, 2 => 1.48f, 6 => 1.38f, _ => 1.30f };
    }

    // ---- Hit volume ---------------------------------------------------------------------------

    public bool TryGetDefenseBounds(out Bounds bounds)
    {
        // The list is kept between calls until RefreshAnimators drops it. An empty one is searched
        // again, so renderers added later are found.
        if (_defenseRenderers == null || _defenseRenderers.Count == 0)
        {
            _defenseRenderers = SceneObject.GetComponentsInChildren<Renderer>(true);
        }
        var found = false;
        var visual = default(Bounds);
        foreach (var r in _defenseRenderers)
        {
            if (!r.IsAlive() || !r.Enabled || !r.SceneObject.ActiveInHierarchy || UnderEquipment(r.Transform)) continue;
            // The first renderer replaces the default box instead of growing it, which would
            // stretch the result to the world origin.
            if (!found) { visual = r.Bounds; found = true; }
            else visual.Encapsulate(r.Bounds);
        }
        var m = GameNetworkManager.Instance?.CombatUnitsPerMeter ?? 0.5117f;
        var minRadius = m * (entityType == 2 ? 1.05f : 0.65f);
        var minHeight = m * (entityType == 2 ? 1.8f : 1.5f);
        float r0;
        Bounds box;
        if (found)
        {
            var a = MathF.Min(visual.Extents.X, visual.Extents.Z);
            var b = MathF.Max(visual.Extents.X, visual.Extents.Z);
            // The box is square, so one radius stands for both sides, a little over halfway from
            // the short to the long one. Half-sides of 0.4 and 1.0 give 0.4 + 0.6 * 0.55 = 0.73.
            r0 = a + (b - a) * 0.55f;
            box = visual;
        }
        else if (GetComponent<Collider>() is { } col && col.Bounds.Size.LengthSquared() > 0.0001f)
        {
            box = col.Bounds;
            r0 = MathF.Min(box.Extents.X, box.Extents.Z);
        }
        else
        {
            // With no visible renderer and no usable collider, the least box stands on the feet,
            // which lie feetGroundOffset below the position.
            var p = Transform.Position;
            var bottom = p.Y - feetGroundOffset;
            bounds = new Bounds(new Vector3(p.X, bottom + minHeight * 0.5f, p.Z), new Vector3(minRadius * 2f, minHeight, minRadius * 2f));
            return true;
        }
        var half = MathF.Max(r0, minRadius);
        var height = MathF.Max(box.Size.Y, minHeight);
        var floor = box.Min.Y;
        // Height is added upward from the box's floor, so a flat model raised to the least height
        // does not reach below its own bottom.
        bounds = new Bounds(new Vector3(box.Center.X, floor + height * 0.5f, box.Center.Z), new Vector3(half * 2f, height, half * 2f));
        return true;
    }

    private bool UnderEquipment(Transform t)
    {
        // Climbs from the renderer's transform to just below the entity's own, so the name of the
        // entity's object plays no part.
        for (var n = t; n != null && n != Transform; n = n.Parent)
            if (n.SceneObject.Name.StartsWith("Equipped", StringComparison.Ordinal)) return true;
        return false;
    }
}
