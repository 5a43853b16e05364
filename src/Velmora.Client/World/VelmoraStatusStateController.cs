/*
 * Turns two 32-bit flag words into answers about what a character may do, and into attached
 * looping effects and renderer visibility. ApplyAffectFlags stores the words, reacts when stun
 * begins, then reconciles through SyncStatusEffects, which calls SyncEffect per table row and
 * SyncStealthAndAlpha last. Queries and gates are computed when read, from the flags, a separate
 * local stun and two deadlines, so knockdown and stiffen run out without a call. EnterDead,
 * EnterRevive and ClearAllStatusEffects reset that state; while dead, SyncStatusEffects only
 * removes effects and restores visibility.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// Mirrors a character's two affect-flag words into its gates (move, attack, skill, interact,
/// hunt), its stun, knockdown, stiffen, pre-death and death states, its looping status effects
/// and its stealth. Passive: the hub feeds it; nothing runs per frame. Times are the frame clock.
/// </summary>
public sealed class VelmoraStatusStateController : Component
{
    /// <summary>
    /// Bit positions across both words: 0 to 31 lie in _flag0, 32 and up in _flag1, so
    /// BIT_JEUNGRYEOK (32) is the lowest bit of _flag1. EffectTable repeats some of these numbers
    /// as literals, so change both together.
    /// </summary>
    public const int BIT_ZELK = 0, BIT_INVISIBILITY = 1, BIT_SPAWN = 2, BIT_POISON = 3, BIT_SLOW = 4, BIT_STUN = 5;
    public const int BIT_MOV_SPEED_POTION = 11, BIT_ATT_SPEED_POTION = 12, BIT_GEOMGYEONG = 17, BIT_CHEONGEUN = 18;
    public const int BIT_GYEONGGONG = 19, BIT_EUNHYUNG = 20, BIT_GWIGUM = 21, BIT_TERROR = 22, BIT_JUMAGAP = 23;
    public const int BIT_HOSIN = 24, BIT_BOHO = 25, BIT_KWAESOK = 26, BIT_MANASHIELD = 27, BIT_MUYEONG = 28;
    public const int BIT_REVIVE_INVISIBLE = 29, BIT_FIRE = 30, BIT_GICHEON = 31, BIT_JEUNGRYEOK = 32;
    public const int BIT_PABEOP = 34, BIT_CHEONGEUN_WITH_FALL = 35, BIT_POLYMORPH = 36;

    public const string StunEffectKey = "etc_stun_stun_loop";

    private uint _flag0, _flag1;
    private bool _isLocalPlayer, _localAffectStun, _isDead, _isPreDeadStun;
    /// <summary>
    /// Deadlines, not durations: a state holds while Now is below its value, and writing 0 ends it.
    /// </summary>
    private float _knockdownUntil, _stiffenUntil;
    /// <summary>
    /// The live effect for each EffectRow key. The object may have been destroyed elsewhere, so
    /// users test IsAlive before relying on an entry.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _attachedStatusVfx = new();
    private float _appliedAlpha = 1f;
    private bool _renderersHiddenByStealth;

    /// <summary>
    /// Key is both the flag bit to test and the dictionary key. Height matters only when the
    /// skeleton lacks the wanted bone.
    /// </summary>
    private readonly record struct EffectRow(int Key, string Effect, bool Head, float Height, bool AllCharacters);

    // In sync order; the first four rows are synced for every character, the rest for others only.
    private static readonly EffectRow[] EffectTable =
    {
        new(5, StunEffectKey, true, 1.78f, true),
        new(3, "affect_poison_loop", false, 0.75f, true),
        new(4, "affect_slow", false, 0.35f, true),
        new(30, "hit_blow_flame_flame_loop", false, 0.8f, true),
        new(18, "warrior_cheongeun", false, 0.1f, false),
        new(21, "sura_gwigeom_loop", false, 0.15f, false),
        new(22, "sura_gongpo_loop", false, 0.15f, false),
        new(23, "sura_jumagap_loop", false, 0.15f, false),
        new(27, "sura_heuksin_loop", false, 0.15f, false),
        new(28, "sura_muyeong_loop", false, 0.6f, false),
        new(24, "shaman_hosin_loop", false, 0.15f, false),
        new(25, "shaman_boho_loop", false, 0.15f, false),
        new(31, "shaman_gicheon_loop", false, 0.15f, false),
        new(32, "shaman_jeungryeok_loop", false, 0.15f, false),
        new(26, "shaman_kwaesok_loop", false, 0.15f, false),
    };

    /// <summary>Every effect key the status effects use, in sync order.</summary>
    public static IEnumerable<string> EffectKeys => EffectTable.Select(r => r.Effect);

    /// <summary>
    /// Repeated calls reuse the one component on the host but overwrite its local-player mark,
    /// which decides the stealth look and which effects are synced.
    /// </summary>
    public static VelmoraStatusStateController? Ensure(SceneObject? host, bool isLocalPlayer)
    {
        if (host == null) return null;
        var c = host.GetOrAddComponent<VelmoraStatusStateController>();
        c._isLocalPlayer = isLocalPlayer;
        return c;
    }

    // ---- Queries ---------------------------------------------------------------------------

    public uint Flag0 => _flag0;
    public uint Flag1 => _flag1;
    public bool IsLocalPlayer => _isLocalPlayer;
    public bool IsDead => _isDead;
    public bool IsPreDeadStun => _isPreDeadStun;
    public bool LocalAffectStun => _localAffectStun;
    public int AttachedStatusEffectCount => _attachedStatusVfx.Count;
    public float AppliedAlpha => _appliedAlpha;
    public bool RenderersHiddenByStealth => _renderersHiddenByStealth;

    public bool HasBit(int bit)
    {
        // The guard matters because C# masks a uint shift count to five bits: without it, bit 64
        // would shift by 32, which acts as 0, and read the lowest bit of _flag1. In range, bit 35
        // tests 1 << 3 in _flag1.
        if (bit < 0 || bit > 63) return false;
        return bit >= 32 ? (_flag1 & (1u << (bit - 32))) != 0 : (_flag0 & (1u << bit)) != 0;
    }

    public bool IsStunned => HasBit(BIT_STUN) || _localAffectStun;
    public bool IsPoisoned => HasBit(BIT_POISON);
    public bool IsSlowed => HasBit(BIT_SLOW);
    public bool IsBurning => HasBit(BIT_FIRE);
    public bool HasResistFallen => HasBit(BIT_CHEONGEUN);
    public bool HasAuraReachBonus => HasBit(BIT_GEOMGYEONG);
    public bool IsInvisible => HasBit(BIT_INVISIBILITY) || HasBit(BIT_EUNHYUNG);
    public bool IsKnockedDown => Now < _knockdownUntil;
    public bool IsStiffened => Now < _stiffenUntil;

    private float Now => (float)Time.Time;

    // Stiffen closes no gate and no other bit is looked at.
    private bool GateOpen => !_isDead && !_isPreDeadStun && !(Now < _knockdownUntil) && !HasBit(BIT_STUN) && !_localAffectStun;

    /// <summary>
    /// All five gates share one condition, so they open and close together; a rule for a single
    /// action belongs in its own property, not in GateOpen.
    /// </summary>
    public bool CanMove => GateOpen;
    public bool CanNormalAttack => GateOpen;
    public bool CanUseSkill => GateOpen;
    public bool CanInteract => GateOpen;
    public bool CanAutoHunt => GateOpen;

    // ---- Commands --------------------------------------------------------------------------

    public void ApplyAffectFlags(uint flag0, uint flag1)
    {
        if (!_isLocalPlayer && GetComponent<NetworkedEntity>() is { entityType: 2 } stone)
        {
            // A stone's words carry its damage stages, not conditions.
            _flag0 = flag0;
            _flag1 = flag1;
            // A dead stone still records its words but no longer changes its smoke.
            if (_isDead) return;
            VelmoraEffectsManager.UpdateRunekAuraStage(SceneObject, stone.raceNum, VelmoraEffectsManager.ComputeRunekSmokeStage(flag0));
            return;
        }
        var old0 = _flag0;
        var old1 = _flag1;
        _flag0 = flag0;
        _flag1 = flag1;
        // Fires only when stun begins: going from 0 to 32 (1 << 5) runs the entry, receiving 32
        // again does not, nor does the bit arriving during a local stun.
        if ((old0 & (1u << BIT_STUN)) == 0 && !_localAffectStun && (flag0 & (1u << BIT_STUN)) != 0) RunStunEntry();
        // Unchanged words are normally skipped, but with nothing attached the sync runs anyway,
        // which gives an effect that failed to spawn another try.
        if (old0 != flag0 || old1 != flag1 || _attachedStatusVfx.Count == 0) SyncStatusEffects();
    }

    /// <summary>
    /// A second stun source beside the flag bit. Switching it off leaves the character stunned,
    /// with its effect, while BIT_STUN is still set.
    /// </summary>
    public void SetLocalAffectStun(bool active)
    {
        var was = _localAffectStun;
        _localAffectStun = active;
        if (!HasBit(BIT_STUN) && !was && active) RunStunEntry();
        SyncEffect(5, HasBit(BIT_STUN) || _localAffectStun, StunEffectKey, true, 1.75f);
    }

    /// <summary>
    /// Flags and attached effects stay; the gates are held shut by _isPreDeadStun until death,
    /// revival or a full clear resets it.
    /// </summary>
    public void EnterPreDeadStun()
    {
        _knockdownUntil = 0;
        _stiffenUntil = 0;
        _isPreDeadStun = true;
        if (GetComponent<PlayerMovement>() is { } pm) pm.CancelForStatusLock(true);
        // A remote character's pre-death fall comes with the remote animations.
    }

    /// <summary>
    /// Clears every source of a condition before removing the effects, and makes a stealthed
    /// character visible again so that its body shows.
    /// </summary>
    public void EnterDead()
    {
        _flag0 = _flag1 = 0;
        _localAffectStun = false;
        _isDead = true;
        _isPreDeadStun = false;
        _knockdownUntil = _stiffenUntil = 0;
        RemoveAllStatusEffects();
        RestoreVisibility();
    }

    /// <summary>
    /// Keeps the flag words, unlike EnterDead, so words received while dead take effect now.
    /// _isDead must be false before the sync, or the sync would strip the effects instead.
    /// </summary>
    public void EnterRevive()
    {
        _localAffectStun = false;
        _isDead = false;
        _isPreDeadStun = false;
        _knockdownUntil = _stiffenUntil = 0;
        SyncStatusEffects();
    }

    public void EnterKnockdown(float durationSeconds)
    {
        if (_isDead || _isPreDeadStun || HasBit(BIT_CHEONGEUN)) return;
        // The later deadline wins, so a new hit never shortens a knockdown: at time 10 with a
        // deadline of 11.5, a request of 0.3 s is raised to 0.7, gives 10.7, and 11.5 stays.
        _knockdownUntil = MathF.Max(_knockdownUntil, Now + Math.Clamp(durationSeconds, 0.7f, 2.2f));
    }

    public void EnterStiffen(float durationSeconds)
    {
        // Tiny durations are dropped rather than raised to the minimum: 0.01 does nothing, while
        // 0.02 becomes 0.05 and 2 becomes 0.45.
        if (_isDead || durationSeconds <= 0.01f || _isPreDeadStun) return;
        _stiffenUntil = MathF.Max(_stiffenUntil, Now + Math.Clamp(durationSeconds, 0.05f, 0.45f));
    }

    /// <summary>
    /// Same reset as EnterDead, except that the character ends up alive.
    /// </summary>
    public void ClearAllStatusEffects()
    {
        _flag0 = _flag1 = 0;
        _localAffectStun = false;
        _isDead = false;
        _isPreDeadStun = false;
        _knockdownUntil = _stiffenUntil = 0;
        RemoveAllStatusEffects();
        RestoreVisibility();
    }

    protected override void OnDestroy() => RemoveAllStatusEffects();

    // ---- Reactions -------------------------------------------------------------------------

    private void RunStunEntry()
    {
        if (!_isLocalPlayer) return;
        GameNetworkManager.Instance?.CancelLocalFishingOnMove();
        GetComponent<PlayerMovement>()?.CancelForStatusLock(false);
    }

    private void SyncStatusEffects()
    {
        if (_isDead)
        {
            RemoveAllStatusEffects();
            RestoreVisibility();
            return;
        }
        foreach (var row in EffectTable)
        {
            // Skipped rows are neither spawned nor removed for the local player.
            if (!row.AllCharacters && _isLocalPlayer) continue;
            // Two rows have a second source: stun also follows the local stun, and key 18 also
            // lights for bit 35, which has no row of its own.
            var active = row.Key switch
            {
                5 => HasBit(BIT_STUN) || _localAffectStun,
                18 => HasBit(BIT_CHEONGEUN) || HasBit(BIT_CHEONGEUN_WITH_FALL),
                _ => HasBit(row.Key),
            };
            SyncEffect(row.Key, active, row.Effect, row.Head, row.Height);
        }
        // Comes after the loop so that effects spawned in this pass are already children when
        // stealth switches the renderers.
        SyncStealthAndAlpha();
    }

    private void SyncEffect(int key, bool shouldBeActive, string effectKey, bool head, float height)
    {
        // An entry whose object has died counts as missing, so an active condition spawns a fresh
        // effect; a living one is left alone, which makes repeated calls harmless.
        if (_attachedStatusVfx.TryGetValue(key, out var existing) && existing.IsAlive())
        {
            if (!shouldBeActive)
            {
                SceneObject.Destroy(existing);
                _attachedStatusVfx.Remove(key);
            }
            return;
        }
        _attachedStatusVfx.Remove(key);
        if (!shouldBeActive) return;
        var bone = FindBoneRecursive(Transform, head ? "Bip01 Head" : "Bip01");
        var parent = bone ?? Transform;
        // On a bone the offset is small, as the bone already gives the height; without one the
        // effect hangs from the character's root at the row's height.
        var local = bone != null ? (head ? new Vector3(0, 0.25f, 0) : Vector3.Zero) : new Vector3(0, height, 0);
        var fx = VelmoraEffectsManager.SpawnMseTemplate(effectKey, parent, parent.Position, Quaternion.Identity, true, 0f);
        // Nothing is recorded on failure, so a later sync can try again.
        if (fx == null) return;
        fx.Name = $"VelmoraStatusVFX_{key}_{effectKey}";
        fx.Transform.LocalPosition = local;
        fx.Transform.LocalRotation = Quaternion.Identity;
        _attachedStatusVfx[key] = fx;
    }

    /// <summary>Depth first, ignoring case; a mount's bones are never entered.</summary>
    public static Transform? FindBoneRecursive(Transform? root, string boneName)
    {
        if (root == null) return null;
        if (string.Equals(root.SceneObject.Name, boneName, StringComparison.OrdinalIgnoreCase)) return root;
        foreach (var child in root.Children)
        {
            // Only children are tested, so a mount passed as the root itself is still searched.
            if (child.SceneObject.Name.StartsWith("EquippedMount_", StringComparison.Ordinal)) continue;
            var found = FindBoneRecursive(child, boneName);
            if (found != null) return found;
        }
        return null;
    }

    private void SyncStealthAndAlpha()
    {
        var stealth = HasBit(BIT_INVISIBILITY) || HasBit(BIT_EUNHYUNG);
        var hidden = !_isLocalPlayer && stealth;
        // Stealth outranks the revive bit: a stealthed local player gets 0.38 and stays rendered,
        // a stealthed other gets 0 and is hidden, and 0.55 applies only without stealth.
        var alpha = stealth ? (_isLocalPlayer ? 0.38f : 0f) : HasBit(BIT_REVIVE_INVISIBLE) ? 0.55f : 1f;
        if (hidden == _renderersHiddenByStealth && MathF.Abs(alpha - _appliedAlpha) <= 0.02f) return;
        _renderersHiddenByStealth = hidden;
        _appliedAlpha = alpha;
        SetRenderers(!hidden);
    }

    private void RestoreVisibility()
    {
        // Leaves the renderers alone when stealth or revive had not changed them, so a renderer
        // switched off elsewhere is not turned on needlessly.
        if (!_renderersHiddenByStealth && MathF.Abs(_appliedAlpha - 1f) <= 0.02f) return;
        _renderersHiddenByStealth = false;
        _appliedAlpha = 1f;
        SetRenderers(true);
    }

    private void SetRenderers(bool on)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.Enabled = on;
    }

    private void RemoveAllStatusEffects()
    {
        foreach (var fx in _attachedStatusVfx.Values) if (fx.IsAlive()) SceneObject.Destroy(fx);
        _attachedStatusVfx.Clear();
    }
}
