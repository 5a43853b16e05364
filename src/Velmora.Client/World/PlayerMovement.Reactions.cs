/*
 * Turns outside events into changes of the local character's action state. Most entry points
 * follow one pattern: refuse when the situation forbids it, end the running swing, drop pending
 * input or walking, then set animator parameters and a lock timer. The swing, timer, click-move
 * and slide fields are shared with the rest of the class, so a new way to cancel has to decide
 * about each of them. _swingGeneration goes up when an action is replaced, so a holder of an older
 * ActionGeneration value can tell that it is stale. A knockback is only started here, as a start,
 * an end and a duration in the _localKb fields.
 */
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

// The attack button's input, every way an action of the character is cancelled, skills and
// emotes, and the reactions to being hit: hit and knockdown animations, a boss's blow with its
// knockback and short invulnerability, and a knockback the server imposes. Frame clock.
public sealed partial class PlayerMovement
{
    /// <summary>
    /// While Now is below this, ApplyBossHitImpact ignores a further blow completely, its push
    /// included.
    /// </summary>
    private double _bossInvisibleUntil;
    /// <summary>
    /// Hash of a state name such as "Skill1", compared with the animator's states in SkillBusy. 0
    /// means no skill since the last combat reset.
    /// </summary>
    private int _activeSkillHash;

    /// <summary>The last emote index played, -1 before any.</summary>
    public int LastEmoteIdx { get; private set; } = -1;

    /// <summary>
    /// Only the change from up to down counts as a press, so reporting the same held state every
    /// frame makes one press. Release leaves _attackPressed set, so a very short press is not lost
    /// here.
    /// </summary>
    public void SetAttackHeld(bool held)
    {
        if (held && !_attackHeld) _attackPressed = true;
        _attackHeld = held;
    }

    public void CancelAttackInput() => ClearAttackInputs();

    public void HandleRevived() => ResetCombatState(true);

    /// <summary>
    /// Raises the generation even when no swing runs, since skills and locks end here too. With
    /// clearTarget false the selected target survives while everything queued against it is
    /// dropped.
    /// </summary>
    public void ResetCombatState(bool clearTarget)
    {
        _swingGeneration++;
        ResetSwing();
        _lastAttackSentAtByVid.Clear();
        ClearAttackInputs();
        _hunt?.Stop();
        _conversationTarget = null;
        _autoAttackTargetVid = 0;
        _lastTappedEntityVid = 0;
        _activeSkillHash = 0;
        _attackLockTimer = 0;
        _skillLockTimer = 0;
        _hasClickMoveTarget = false;
        _mobileMoveInput = Vector2.Zero;
        if (clearTarget) currentTargetVID = 0;
        // The reference can be missing, so it is looked up again first; the reset below accepts
        // null for a character or mount without an animator.
        if (_charAnimator == null) RefreshAnimators();
        ResetAnimatorForGameplay(_charAnimator);
        ResetAnimatorForGameplay(_mountAnimator);
    }

    public static void ResetAnimatorForGameplay(Animator? animator)
    {
        if (animator == null) return;
        animator.Speed = 1f;
        animator.ApplyRootMotion = false;
        // Drops triggers still waiting to be used, so that none can start its animation after the
        // wait state is forced below.
        foreach (var t in new[] { "Attack", "Skill", "Emote", "Hit", "Knockdown" }) animator.ResetTrigger(t);
        animator.SetBool("IsMoving", false);
        animator.SetBool("IsDead", false);
        VelmoraAttackMotion.SetAttacking(animator, false);
        // Both parameters are optional: a controller without them counts as on foot with style 0.
        var mounted = animator.HasParameter("IsMounted", AnimatorParameterType.Bool) && animator.GetBool("IsMounted");
        var style = animator.HasParameter("WeaponStyle", AnimatorParameterType.Int) ? animator.GetInteger("WeaponStyle") : 0;
        var state = mounted ? "HorseWait" : "Wait";
        // On foot with style 3 this gives "Wait_W3". It is used only when layer 0 has such a
        // state; otherwise the plain "Wait" or "HorseWait" stays.
        var styled = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_W{1}", state, style);
        if (style > 0 && animator.HasState(0, styled)) state = styled;
        animator.Play(state, 0, 0f);
        // A step of zero time evaluates the state just played without advancing it.
        animator.Step(0f);
    }

    /// <summary>
    /// Busy for as long as either the timer or the animation says so. The timer is asked first
    /// because the animator may not have reached the skill state right after the trigger.
    /// </summary>
    public bool SkillBusy
    {
        get
        {
            if (_skillLockTimer > 0) return true;
            if (_charAnimator == null || _activeSkillHash == 0) return false;
            if (_charAnimator.GetCurrentAnimatorStateInfo(0).ShortNameHash == _activeSkillHash) return true;
            // During the blend into a skill the current state is still the previous one, so the
            // next state has to be checked too.
            return _charAnimator.IsInTransition(0) && _charAnimator.GetNextAnimatorStateInfo(0).ShortNameHash == _activeSkillHash;
        }
    }

    public void TriggerSkillAnimation(int skillIdx, float motionDuration)
    {
        if (VelmoraLoadingOverlay.IsLoading || Hub?.isLocalPlayerDead == true) return;
        _hasClickMoveTarget = false;
        StopIfMoving();
        _swingGeneration++;
        // FinishSwing rather than ResetSwing, so a swing that stepped forward or turned still
        // sends its stop packet before the skill takes over.
        FinishSwing();
        // The index counts from zero and the state names from one: skillIdx 2 looks for "Skill3".
        _activeSkillHash = Animator.StringToHash("Skill" + (skillIdx + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The attack lock holds back UpdateNormalAttack and the skill lock keeps SkillBusy true.
        // Both are set before the animator check, so they hold even when nothing can be played.
        _attackLockTimer = _skillLockTimer = motionDuration;
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator is not { } a) return;
        a.ApplyRootMotion = false;
        a.SetBool("IsMoving", false);
        a.Speed = 1f;
        a.SetInteger("SkillIdx", Math.Clamp(skillIdx, 0, 11));
        a.SetTrigger("Skill");
    }

    public void TriggerEmoteAnimation(int emoteIdx)
    {
        var hub = Hub;
        if (VelmoraLoadingOverlay.IsLoading || hub?.isLocalPlayerDead == true || (hub != null && hub.mainCharacterMountVnum != 0)) return;
        _hasClickMoveTarget = false;
        // Stored before the animator check, so the index is remembered even when no animation can
        // play.
        LastEmoteIdx = Math.Clamp(emoteIdx, 0, 11);
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator is not { } a) return;
        a.ApplyRootMotion = false;
        a.SetBool("IsMoving", false);
        a.Speed = 1f;
        a.SetInteger("EmoteIdx", LastEmoteIdx);
        a.SetTrigger("Emote");
    }

    public void TriggerHitAnimation(bool knockedDown)
    {
        // A plain hit never breaks a swing, a skill or a running lock; a knockdown goes through
        // regardless.
        if (!knockedDown && (_swing != null || SkillBusy || _attackLockTimer > 0))
        {
            if (_swing != null && VelmoraAttackMotion.TraceEnabled) CombatTrace(FormattableString.Invariant($"protected arg={_swingArg}"));
            return;
        }
        _swingGeneration++;
        ResetSwing();
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator is { } a)
        {
            a.SetBool("IsMoving", false);
            a.SetTrigger(knockedDown ? "Knockdown" : "Hit");
        }
        // Keeps a longer lock that is already running: a knockdown with 2 s left on the attack
        // lock leaves 2 s, not 1.15.
        _attackLockTimer = MathF.Max(_attackLockTimer, knockedDown ? 1.15f : 0.28f);
    }

    public static bool HasAnimatorTrigger(Animator? anim, string paramName) =>
        anim != null && anim.Controller != null && anim.HasParameter(paramName, AnimatorParameterType.Trigger);

    /// <summary>
    /// Returns true only when the blow goes through to the knockdown; ignored, resisted and merely
    /// pushing blows return false. hittingType 0 does nothing, 1 is the knockdown kind, and other
    /// values give at most a push and a plain hit animation.
    /// </summary>
    public bool ApplyBossHitImpact(uint bossVid, Vector3 bossPos, Vector3 bossFwd, int hittingType, float externalForce, float invisibleTime)
    {
        var hub = Hub;
        var status = GetComponent<VelmoraStatusStateController>();
        if (hittingType == 0 || hub?.isLocalPlayerDead == true || VelmoraLoadingOverlay.IsLoading) return false;
        if (status != null && (status.IsDead || status.IsPreDeadStun || status.IsKnockedDown)) return false;
        if (Now < _bossInvisibleUntil) return false;
        // A time of 0.01 or less counts as unset and becomes 0.3 s; the rest is held within 0.15
        // to 1.25 s, so 0.05 gives 0.15. The window opens before resistance is looked at, so a
        // resisted blow starts it too.
        _bossInvisibleUntil = Now + Math.Clamp(invisibleTime > 0.01f ? invisibleTime : 0.3f, 0.15f, 1.25f);
        var resist = status?.HasResistFallen == true;
        var mounted = hub != null && hub.mainCharacterMountVnum != 0;
        var busy = SkillBusy;
        var pos = Transform.Position;
        var away = WorldGround.Flat(pos - bossPos);
        var fwd = WorldGround.Flat(bossFwd);
        // Pushes away from the boss. When the two stand within 0.1 units of each other that
        // direction is unreliable, so the boss's facing is used, and failing that the character's
        // own backward direction.
        var push = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : fwd.LengthSquared() > 0.01f ? Vector3.Normalize(fwd) : -WorldGround.Flat(Transform.Forward);
        if (hittingType != 1)
        {
            if (externalForce > 0.1f && !resist) TrySlide(hub, pos, push, externalForce, 0.16f, 0.08f, 0.18f, 0.42f);
            if (_swing == null && !mounted && !busy) TriggerHitAnimation(false);
            return false;
        }
        // A knockdown blow without a given force still throws with 16, except when mounted or in a
        // skill, where 0 skips the slide. A given force moves those too.
        var force = externalForce > 0.1f ? externalForce : mounted || busy ? 0f : 16f;
        if (resist)
        {
            if (!mounted && !busy && _swing == null) TriggerHitAnimation(false);
            return false;
        }
        if (force > 0.1f) TrySlide(hub, pos, push, force, 0.2f, 0.09f, 0.22f, 0.52f);
        if (mounted || busy) return false;
        if (_swing != null) _swingGeneration++;
        ResetSwing();
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        status?.EnterKnockdown(1.25f);
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator is { } a)
        {
            var facing = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : push;
            // A product of 0 or more means the character looks the same way as the boss, so the
            // blow came from behind. The back variant also needs its trigger in the controller.
            var back = HasAnimatorTrigger(a, "BackKnockdown") && Vector3.Dot(Normalized(WorldGround.Flat(Transform.Forward)), facing) >= 0f;
            a.Speed = 1f;
            a.SetBool("IsMoving", false);
            a.SetTrigger(back ? "BackKnockdown" : "Knockdown");
        }
        _attackLockTimer = MathF.Max(_attackLockTimer, 1.25f);
        // Falls just after the 1.25 s knockdown and attack lock have run out.
        _pendingStandUpSyncAt = Now + 1.28;
        CameraController.TriggerScreenShake(220f, 0.24f, bossPos, 14f);
        return true;
    }

    /// <summary>
    /// Starts no slide when the hub finds no landing or the landing is within 0.05 units. The time
    /// follows the distance left after walls, not the force: with the knockdown values 2 units take
    /// 0.2 + 0.09 * 2 = 0.38 s, and 5 units are cut to 0.52 s.
    /// </summary>
    private void TrySlide(GameNetworkManager? hub, Vector3 pos, Vector3 push, float force, float baseDur, float perUnit, float min, float max)
    {
        if (hub == null || !hub.ComputeWallClampedKnockback(pos, push, force, out var landing, out _)) return;
        var dist = WorldGround.Flat(landing - pos).Length();
        if (dist <= 0.05f) return;
        StartKnockbackSlide(landing, Math.Clamp(baseDur + perUnit * dist, min, max));
    }

    /// <summary>
    /// Starts from where the character is now, so a second knockback during a slide replaces the
    /// first without a jump.
    /// </summary>
    private void StartKnockbackSlide(Vector3 landing, float duration)
    {
        _localKbStart = Transform.Position;
        _localKbEnd = landing;
        _localKbElapsed = 0;
        _localKbDuration = duration;
        _localKbActive = true;
    }

    /// <summary>
    /// The flat distance to the server's position decides: under 0.04 is ignored, over 14 snaps,
    /// and the rest slides. From 0.85 up, a character without fall resistance is knocked down as
    /// well.
    /// </summary>
    public void ApplyServerKnockbackSync(Vector3 targetPos)
    {
        if (Hub?.isLocalPlayerDead == true) return;
        var pos = Transform.Position;
        var off = WorldGround.Flat(targetPos - pos);
        var dist = off.Length();
        if (dist < 0.04f) return;
        if (dist > 14f)
        {
            Transform.Position = targetPos;
            // The snapped position counts as already sent, which keeps the movement bookkeeping in
            // step with the jump.
            _lastSentPosition = targetPos;
            _localKbActive = false;
            return;
        }
        StartKnockbackSlide(targetPos, Math.Clamp(0.18f + 0.085f * dist, 0.2f, 0.5f));
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        var status = GetComponent<VelmoraStatusStateController>();
        if (dist < 0.85f || status?.HasResistFallen == true) return;
        if (_swing != null) _swingGeneration++;
        ResetSwing();
        status?.EnterKnockdown(1.25f);
        var mounted = Hub != null && Hub.mainCharacterMountVnum != 0;
        // A mounted character gets the slide and the knockdown status, but no fall animation and
        // no attack lock from here.
        if (mounted || _charAnimator is not { } a) return;
        // dist is at least 0.85 here, so the division is sound. Above 0.25 the push points within
        // about 75 degrees of the character's facing, that is, from behind.
        var back = HasAnimatorTrigger(a, "BackKnockdown") && Vector3.Dot(off / dist, Normalized(WorldGround.Flat(Transform.Forward))) > 0.25f;
        a.Speed = 1f;
        a.SetBool("IsMoving", false);
        a.SetTrigger(back ? "BackKnockdown" : "Knockdown");
        _attackLockTimer = MathF.Max(_attackLockTimer, 1.15f);
    }

    /// <summary>
    /// Does not move the character. It records the landing position and current yaw as last sent
    /// and restarts the send timer, so that reporting goes on from the new place.
    /// </summary>
    public void CancelForSameMapTeleport(Vector3 landedPos)
    {
        _localKbActive = false;
        _pendingStandUpSyncAt = 0;
        if (_swing != null) _swingGeneration++;
        ResetSwing();
        ClearAttackInputs();
        _hunt?.Stop();
        _autoAttackTargetVid = 0;
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        _mobileMoveInput = Vector2.Zero;
        _lastSentPosition = landedPos;
        _lastSentRotation = Yaw;
        _moveSendTimer = 0;
        SetMoving(false);
    }

    /// <summary>
    /// The hunt and the selected target stay as they are. With playFall the IsDead flag is raised,
    /// and it holds until something such as ResetAnimatorForGameplay lowers it.
    /// </summary>
    public void CancelForStatusLock(bool playFall)
    {
        _localKbActive = false;
        _pendingStandUpSyncAt = 0;
        if (_swing != null) _swingGeneration++;
        ResetSwing();
        ClearAttackInputs();
        _autoAttackTargetVid = 0;
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        _mobileMoveInput = Vector2.Zero;
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator is { } a)
        {
            a.Speed = 1f;
            a.SetBool("IsMoving", false);
            if (playFall) a.SetBool("IsDead", true);
        }
        _mountAnimator?.SetBool("IsMoving", false);
    }

    public static void CombatTrace(string message) => VelmoraAttackMotion.Trace(message);
}
