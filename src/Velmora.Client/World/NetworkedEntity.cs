using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The component on every remote entity's scene object: what the hub knows of it, and its
/// movement played back behind the server clock (each sample slides the entity over the
/// ground to its target within the sample's duration, facing it).
/// </summary>
public sealed class NetworkedEntity : Component
{
    public uint vid;
    public ushort raceNum;
    public byte entityType;
    public string entityName = "";
    public uint entityLevel;
    public uint guildId;
    public byte empire;
    public short alignment;
    public byte pkMode;
    public ushort armorVnum, weaponVnum, sashVnum;
    public uint mountVnum;
    public byte attackSpeed = 100;
    public byte movingSpeed = 100;
    public byte walkMode;
    public byte characterPosition;
    public bool isDead;
    public bool isGM;
    public float feetGroundOffset;
    public bool modelFacesMinusZ;
    public uint syncOwnerVid;
    public float syncOwnerAssignedAt;

    public const int MaxQueuedSamples = 16;

    private readonly struct MoveSample(byte func, Vector2 target, float yaw, uint durationMs, uint serverTimeMs)
    {
        public readonly byte Func = func;
        public readonly Vector2 Target = target;
        public readonly float Yaw = yaw;
        public readonly uint DurationMs = durationMs;
        public readonly uint ServerTimeMs = serverTimeMs;
    }

    private readonly Queue<MoveSample> _samples = new();
    private uint _lastServerTime;
    private bool _hasLastServerTime;
    private bool _moving;
    private Vector2 _from, _to;
    private float _moveElapsed, _moveDuration;

    /// <summary>The last emote index played, -1 before any.</summary>
    public int LastEmoteIdx { get; private set; } = -1;

    public bool IsMoving => _moving;
    public int QueuedSampleCount => _samples.Count;
    public Vector2 MoveTarget => _to;

    /// <summary>Staff tags in a name, compared upper-cased without the player's culture ("[admin]" is staff in every locale).</summary>
    public static bool IsGMName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var upper = name.ToUpperInvariant();
        foreach (var tag in StaffTags)
            if (upper.Contains(tag, StringComparison.Ordinal)) return true;
        return false;
    }

    private static readonly string[] StaffTags = { "[GM]", "[GA]", "[TL]", "[SGM]", "[CM]", "[OK]", "[EFSANE]", "[DEV]", "[ADMIN]", "[MOD]", "[YTL]", "[RGM]" };

    /// <summary>True when the 32-bit server time <paramref name="a"/> is before <paramref name="b"/>, across the wrap.</summary>
    public static bool IsServerTimeBefore(uint a, uint b) => unchecked((int)(a - b)) < 0;

    public void SetMoveTarget(byte func, float worldX, float worldZ, float yaw, uint durationMs, uint serverTimeMs, bool snapImmediate)
    {
        if (!float.IsFinite(worldX) || !float.IsFinite(worldZ)) return;
        if (snapImmediate)
        {
            _samples.Clear();
            _hasLastServerTime = false;
        }
        else if (isDead) return;
        if (serverTimeMs != 0)
        {
            if (_hasLastServerTime && IsServerTimeBefore(serverTimeMs, _lastServerTime)) return;
            _lastServerTime = serverTimeMs;
            _hasLastServerTime = true;
        }
        var sample = new MoveSample(func, new Vector2(worldX, worldZ), yaw, durationMs, serverTimeMs);
        var now = (func & 0x80) != 0 || func is 2 or 3 or 4 || serverTimeMs == 0 || snapImmediate;
        if ((func & 0x80) != 0 || func is 2 or 3 or 4) _samples.Clear();
        if (now)
        {
            StartMove(sample, snapImmediate);
            return;
        }
        while (_samples.Count >= MaxQueuedSamples) _samples.Dequeue();
        _samples.Enqueue(sample);
    }

    public void SetMoveTarget(byte func, float worldX, float worldZ, float yaw, uint durationMs, bool snapImmediate) =>
        SetMoveTarget(func, worldX, worldZ, yaw, durationMs, 0, snapImmediate);

    public void SetTargetPosition(float worldX, float worldZ, float yaw, bool snapImmediate) =>
        SetMoveTarget(snapImmediate ? (byte)0 : (byte)1, worldX, worldZ, yaw, 400, 0, snapImmediate);

    public void SetMovingSpeed(byte speed) { if (speed != 0) movingSpeed = speed; }

    public void SetSyncOwner(uint newOwnerVid)
    {
        syncOwnerVid = newOwnerVid;
        syncOwnerAssignedAt = (float)Time.Time;
    }

    public void SetAlignment(int value, byte mode)
    {
        alignment = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
        pkMode = mode;
    }

    public void SetAdditionalInfo(string displayName, uint level, uint guild, byte emp)
    {
        entityName = displayName ?? "";
        entityLevel = level;
        guildId = guild;
        if (emp != 0) empire = emp;
        if (entityType is 6 or 7)
        {
            if (isGM || IsGMName(entityName)) { isGM = true; Fx.VelmoraEffectsManager.AttachGMEmblem(SceneObject); }
        }
        else isGM = false;
    }

    public void SetGMFlag(bool gmFromServer)
    {
        if (entityType is 6 or 7)
        {
            if (gmFromServer || IsGMName(entityName)) { isGM = true; Fx.VelmoraEffectsManager.AttachGMEmblem(SceneObject); }
        }
        else isGM = false;
    }

    public void TriggerDead()
    {
        isDead = true;
        _samples.Clear();
        _moving = false;
        CharacterAnimator?.SetBool("IsDead", true);
        CharacterAnimator?.SetBool("IsMoving", false);
        GetComponent<VelmoraStatusStateController>()?.EnterDead();
    }

    public void Revive(Vector3? position = null)
    {
        _samples.Clear();
        _moving = false;
        isDead = false;
        if (position is { } p) Transform.Position = Ground(new Vector2(p.X, p.Z));
        CharacterAnimator?.SetBool("IsDead", false);
    }

    public void TriggerAttackAnimation(byte motionArg) { if (!isDead) CharacterAnimator?.SetTrigger("Attack"); }
    public void TriggerMobNormalAttack() { if (!isDead) CharacterAnimator?.SetTrigger("Attack"); }
    public void TriggerMobSkill(byte skillIdx) { if (!isDead) { CharacterAnimator?.SetInteger("MobSkillIdx", skillIdx); CharacterAnimator?.SetTrigger("MobSkill"); } }
    public void TriggerSkillAnimation(int skillSlot) { if (!isDead) { CharacterAnimator?.SetInteger("SkillIdx", Math.Clamp(skillSlot, 0, 11)); CharacterAnimator?.SetTrigger("Skill"); } }

    public void TriggerEmoteAnimation(int emoteIdx)
    {
        if (isDead) return;
        LastEmoteIdx = Math.Clamp(emoteIdx, 0, 11);
        var a = CharacterAnimator;
        if (a == null) return;
        a.SetBool("IsMoving", false);
        a.SetInteger("EmoteIdx", LastEmoteIdx);
        a.SetTrigger("Emote");
    }

    private void StartMove(in MoveSample s, bool snap)
    {
        var here = new Vector2(Transform.Position.X, Transform.Position.Z);
        if (s.Yaw >= 0) Face(s.Yaw);
        else if (Vector2.DistanceSquared(here, s.Target) > 0.0001f) FaceTowards(s.Target - here);
        if (snap || s.DurationMs == 0)
        {
            Transform.Position = Ground(s.Target);
            _moving = false;
            SetMovingParam(false);
            _to = s.Target;
            return;
        }
        _from = here;
        _to = s.Target;
        _moveElapsed = 0;
        _moveDuration = s.DurationMs / 1000f;
        _moving = true;
        SetMovingParam(true);
    }

    private void Face(float yaw) => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

    private void FaceTowards(Vector2 dir)
    {
        var yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        Face((yaw + 360f) % 360f);
    }

    private Vector3 Ground(Vector2 xz)
    {
        var hub = GameNetworkManager.Instance;
        var y = hub != null ? hub.GetTerrainHeightAt(new Vector3(xz.X, 0, xz.Y)) : Transform.Position.Y - feetGroundOffset;
        return new Vector3(xz.X, y + feetGroundOffset, xz.Y);
    }

    private void SetMovingParam(bool moving) => CharacterAnimator?.SetBool("IsMoving", moving);

    protected override void Update()
    {
        if (!_moving && _samples.Count > 0)
        {
            var now = GameNetworkManager.Instance?.GetServerTime() ?? 0;
            var next = _samples.Peek();
            if (now == 0 || !IsServerTimeBefore(now, next.ServerTimeMs)) StartMove(_samples.Dequeue(), false);
        }
        if (!_moving) return;
        _moveElapsed += Time.DeltaTime;
        var t = _moveDuration <= 0 ? 1f : Math.Clamp(_moveElapsed / _moveDuration, 0f, 1f);
        Transform.Position = Ground(Vector2.Lerp(_from, _to, t));
        if (t >= 1f)
        {
            _moving = false;
            if (_samples.Count == 0) SetMovingParam(false);
        }
    }

    /// <summary>The character's own animation controller (the first not under the mount); null before one exists.</summary>
    public Animator? CharacterAnimator { get; private set; }

    /// <summary>The mount's animation controller while mounted.</summary>
    public Animator? MountAnimator { get; private set; }

    /// <summary>Finds the character's and the mount's controllers again after pieces were added or removed; root motion stays off.</summary>
    public void RefreshAnimators()
    {
        CharacterAnimator = null;
        MountAnimator = null;
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true))
        {
            a.ApplyRootMotion = false;
            var underMount = false;
            for (var t = a.Transform; t != null && t != Transform; t = t.Parent)
                if (t.SceneObject.Name.StartsWith(CharacterAssembly.MountPrefix, StringComparison.Ordinal)) { underMount = true; break; }
            if (underMount) MountAnimator ??= a;
            else CharacterAnimator ??= a;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Entity {vid} race {raceNum}");
}
