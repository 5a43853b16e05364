/*
 * Places a mount under its character and moves the rider's skeleton root so that the pelvis meets
 * the seat. Bind clears the former mount, measures the new one, finds the bones of both and poses
 * them at once. After that Update takes back the last shift and LateUpdate works out a new one
 * through ApplySeatPose. The two share appliedShift, which must match what was added to the root,
 * or the rider would drift.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// Seats a rider on the mount model bound under the same character: the mount is measured and
/// searched once at binding; every frame, after the other work, the mount stands on the ground
/// under the character and the rider's skeleton root is shifted so its pelvis sits on the saddle.
/// The mount and the bones belong to the character's hierarchy; each is checked for life when
/// used, so a mount or bone destroyed under the rider unbinds the seat instead of failing.
/// </summary>
public sealed class VelmoraMountSeat : Component
{
    public const float PelvisAboveSaddleOffset = 0.06f;

    /// <summary>The rider's standard seat height above its ground; the lift is measured above it.</summary>
    public const float StandardSeatHeight = 0.58f;

    private Transform? mount;
    private Transform? saddle;
    private Transform? mountSpine;
    private Transform? rigRoot;
    private Transform? pelvis;
    private PlayerMovement? cachedPlayerMovement;
    private NetworkedEntity? cachedNetworkedEntity;
    /// <summary>
    /// How far the mount's pivot lies above its lowest point, in world units; added to the ground
    /// height to stand the mount on it.
    /// </summary>
    private float feetOffset;
    private float riderGroundOffset;
    /// <summary>
    /// In the mount's local space; used alone when no bone is found, and as the lowest seat height
    /// when only a spine is.
    /// </summary>
    private Vector3 fallbackSeatLocal;
    /// <summary>
    /// The sum added to the root's local position since the last RestoreRig, in the space of the
    /// root's parent.
    /// </summary>
    private Vector3 appliedShift;
    /// <summary>
    /// The root's local position when first found, before any shift; meaningful only while the flag
    /// below is true.
    /// </summary>
    private Vector3 initialRigLocalPos;
    private bool hasInitialRigLocalPos;
    private float lastWorldLiftY;

    public bool IsMountedActive => mount != null && mount.SceneObject.IsAlive();
    public Transform? RigRoot => rigRoot;
    public Transform? Pelvis => pelvis;
    public Transform? Saddle => saddle;
    public Transform? MountSpine => mountSpine;
    public SceneObject? Mount => IsMountedActive ? mount!.SceneObject : null;
    public float FeetOffset => feetOffset;
    public Vector3 FallbackSeatLocal => fallbackSeatLocal;

    /// <summary>The rider's lift, as the camera and the nameplates raise what they draw.</summary>
    public float SeatHeight => GetRiderExtraLiftY();

    public float GetRiderExtraLiftY() => IsMountedActive ? MathF.Max(0f, lastWorldLiftY) : 0f;

    public void Bind(SceneObject? mountModel, Animator? rider, float riderFeetOffset)
    {
        // Puts the former rig back first, so the starting position captured below is not an
        // already shifted one.
        Clear();
        if (mountModel == null || mountModel.IsDestroyed) return;
        mount = mountModel.Transform;
        // The feet offset of last resort, used when the character has neither a live
        // PlayerMovement nor a live NetworkedEntity.
        riderGroundOffset = riderFeetOffset;
        cachedPlayerMovement = GetComponent<PlayerMovement>();
        cachedNetworkedEntity = GetComponent<NetworkedEntity>();
        ComputeMountMetrics(mountModel);
        FindMountSeatBones();
        AcquireRiderBones(rider.IsAlive() ? rider!.Transform : Transform);
        // Seated at once, so the rider never shows a frame standing inside its mount.
        ApplySeatPose();
    }

    public void Clear()
    {
        // Has to come before the fields are cleared, since it needs the root and its starting
        // position.
        RestoreRig(true);
        mount = saddle = mountSpine = rigRoot = pelvis = null;
        hasInitialRigLocalPos = false;
        lastWorldLiftY = 0f;
    }

    /// <summary>
    /// Walks up from the bone and stops before the root, comparing name prefixes. It keeps worn
    /// items with bones of their own from being taken for the rider's skeleton.
    /// </summary>
    public static bool IsChildOfEquipment(Transform? bone, Transform? root)
    {
        for (var t = bone; t != null && t != root; t = t.Parent)
        {
            var n = t.SceneObject.Name;
            if (n.StartsWith("Equipped", StringComparison.Ordinal) || n.StartsWith("VelmoraArmorEffect", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private void ComputeMountMetrics(SceneObject model)
    {
        // A mirrored or nearly flat scale still gives a usable positive factor of at least 0.05.
        var s = MathF.Max(MathF.Abs(model.Transform.LossyScale.Y), 0.05f);
        int count = 0;
        float sumZ = 0f, bottom = float.MaxValue, top = float.MinValue;
        void Take(Mesh? mesh)
        {
            if (mesh == null) return;
            var b = mesh.Bounds;
            // Skips meshes whose bounds have a diagonal under 0.01, so empty ones don't affect the
            // extent or the average.
            if (b.Size.LengthSquared() < 0.0001f) return;
            count++;
            sumZ += b.Center.Z;
            bottom = MathF.Min(bottom, b.Center.Y - b.Extents.Y);
            top = MathF.Max(top, b.Center.Y + b.Extents.Y);
        }
        foreach (var sk in model.GetComponentsInChildren<SkinnedMeshRenderer>(true)) Take(sk.SharedMesh);
        foreach (var mf in model.GetComponentsInChildren<MeshFilter>(true)) Take(mf.SharedMesh);
        if (count > 0 && top - bottom > 0.05f)
        {
            // With the bottom at -1, the top at 1 and scale 1, the pivot stands 1 above the ground
            // and the seat lies at local height 0.48, which is 74 percent of the way up.
            feetOffset = Math.Clamp(-bottom * s, -1.5f, 2.5f);
            fallbackSeatLocal = new Vector3(0, bottom + (top - bottom) * 0.74f, sumZ / count);
            return;
        }
        var found = false;
        var box = default(Bounds);
        // Without usable meshes the renderers' world bounds serve. They already include the scale,
        // so the offset isn't multiplied and the seat is converted back to local space.
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            var b = r.Bounds;
            if (b.Size.LengthSquared() < 0.0001f) continue;
            // The first box replaces the default one, which would otherwise stretch the result to
            // the world origin.
            if (!found) { box = b; found = true; }
            else box.Encapsulate(b);
        }
        if (found)
        {
            var mp = model.Transform.Position;
            feetOffset = Math.Clamp(mp.Y - box.Min.Y, -1.5f, 2.5f);
            fallbackSeatLocal = model.Transform.InverseTransformPoint(new Vector3(mp.X, box.Min.Y + 0.74f * box.Size.Y, box.Center.Z));
            return;
        }
        // Nothing could be measured: the pivot is taken as ground level, with the seat 0.75 above
        // it.
        feetOffset = 0f;
        fallbackSeatLocal = new Vector3(0, 0.75f, 0);
    }

    private void FindMountSeatBones()
    {
        saddle = mountSpine = null;
        if (mount == null) return;
        Transform? saddleCandidate = null, spineCandidate = null, rootCandidate = null;
        var stack = new Stack<Transform>();
        PushChildren(stack, mount);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var name = t.SceneObject.Name;
            // An exact name ends the search at once; a name merely containing the word is kept
            // only as a fallback. The spine may then be less than ideal, which is harmless because
            // the saddle takes precedence.
            if (name.Equals("saddle", StringComparison.OrdinalIgnoreCase)) { saddle = t; break; }
            if (saddleCandidate == null && name.Contains("saddle", StringComparison.OrdinalIgnoreCase)) saddleCandidate = t;
            if (mountSpine == null)
            {
                if (name.Contains("spine1", StringComparison.OrdinalIgnoreCase)) mountSpine = t;
                else if (name.Contains("spine", StringComparison.OrdinalIgnoreCase)) spineCandidate ??= t;
                else if (name.Equals("Bip01", StringComparison.OrdinalIgnoreCase) || name.Equals("horse_bip01", StringComparison.OrdinalIgnoreCase)) rootCandidate ??= t;
            }
            PushChildren(stack, t);
        }
        saddle ??= saddleCandidate;
        // Order of preference: a spine1 bone, then another spine bone, then the skeleton root.
        mountSpine ??= spineCandidate ?? rootCandidate;
    }

    /// <summary>Children pushed in reverse, so popping walks the hierarchy in order, depth first.</summary>
    private static void PushChildren(Stack<Transform> stack, Transform t)
    {
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
    }

    private void AcquireRiderBones(Transform? searchRoot)
    {
        rigRoot = pelvis = null;
        if (searchRoot == null) return;
        var stack = new Stack<Transform>();
        PushChildren(stack, searchRoot);
        while (stack.Count > 0 && (rigRoot == null || pelvis == null))
        {
            var t = stack.Pop();
            // The mount hangs under the same character and may have a Bip01 too. Skipping before
            // the children are pushed leaves out its whole subtree.
            if (mount != null && (t == mount || t.IsChildOf(mount))) continue;
            if (IsChildOfEquipment(t, Transform)) continue;
            var name = t.SceneObject.Name;
            if (rigRoot == null && name.Equals("Bip01", StringComparison.OrdinalIgnoreCase))
            {
                rigRoot = t;
                // Captured once per binding, so a later search for a lost pelvis doesn't record a
                // shifted position.
                if (!hasInitialRigLocalPos) { initialRigLocalPos = t.LocalPosition; hasInitialRigLocalPos = true; }
            }
            else if (pelvis == null && name.Equals("Bip01 Pelvis", StringComparison.OrdinalIgnoreCase)) pelvis = t;
            PushChildren(stack, t);
        }
        // Without a pelvis bone the root itself is set on the seat.
        pelvis ??= rigRoot;
    }

    /// <summary>
    /// True returns the root to its captured start, for unbinding; false subtracts only the shift,
    /// so movement from elsewhere is kept. Either way the recorded shift is zero afterwards.
    /// </summary>
    private void RestoreRig(bool resetToInitial)
    {
        if (rigRoot != null && rigRoot.SceneObject.IsAlive())
        {
            if (resetToInitial && hasInitialRigLocalPos) rigRoot.LocalPosition = initialRigLocalPos;
            else if (appliedShift != Vector3.Zero) rigRoot.LocalPosition -= appliedShift;
        }
        appliedShift = Vector3.Zero;
    }

    /// <summary>
    /// Needs a bound mount. The saddle is preferred, then the spine, then the measured seat.
    /// </summary>
    public Vector3 ComputeSeatWorldPosition()
    {
        Vector3 seat;
        if (saddle != null)
        {
            var local = mount!.InverseTransformPoint(saddle.Position);
            // Keeps the seat within 0.05 of the mount's centre line, so a bone set to one side
            // doesn't push the rider off.
            local.X = Math.Clamp(local.X, -0.05f, 0.05f);
            seat = mount.TransformPoint(local);
        }
        else if (mountSpine != null)
        {
            var local = mount!.InverseTransformPoint(mountSpine.Position);
            // A spine runs inside the body, so the seat goes 0.11 above it and not below the
            // measured height: spine 1.0 with fallback 0.75 gives 1.11.
            local = new Vector3(Math.Clamp(local.X, -0.05f, 0.05f), MathF.Max(fallbackSeatLocal.Y, local.Y + 0.11f), local.Z);
            seat = mount.TransformPoint(local);
        }
        else seat = mount!.TransformPoint(fallbackSeatLocal);
        return seat + new Vector3(0, PelvisAboveSaddleOffset, 0);
    }

    /// <summary>Unbinds when the mount or a seat bone was destroyed under the rider.</summary>
    private bool CheckAlive()
    {
        if (mount == null) return false;
        if (!mount.SceneObject.IsAlive() || (saddle != null && !saddle.SceneObject.IsAlive()) || (mountSpine != null && !mountSpine.SceneObject.IsAlive()))
        {
            Clear();
            return false;
        }
        // The rider's skeleton can be replaced while mounted. Forgetting all its state lets the
        // next search capture the new root's own starting position.
        if (rigRoot != null && !rigRoot.SceneObject.IsAlive()) { rigRoot = null; pelvis = null; appliedShift = Vector3.Zero; hasInitialRigLocalPos = false; }
        if (pelvis != null && !pelvis.SceneObject.IsAlive()) pelvis = null;
        return true;
    }

    public void ApplySeatPose()
    {
        if (!CheckAlive()) return;
        if (cachedPlayerMovement == null && cachedNetworkedEntity == null)
        {
            cachedPlayerMovement = GetComponent<PlayerMovement>();
            cachedNetworkedEntity = GetComponent<NetworkedEntity>();
        }
        var f = cachedPlayerMovement.IsAlive() ? cachedPlayerMovement!.feetGroundOffset
            : cachedNetworkedEntity.IsAlive() ? cachedNetworkedEntity!.feetGroundOffset : riderGroundOffset;
        var p = Transform.Position;
        // Ground height under the character: a pivot at 10 with feet offset 1 gives 9, and a mount
        // offset of 0.5 then puts the mount at 9.5.
        var g = p.Y - f;
        // Moved before the seat is computed, because the seat is derived from the mount's
        // transform.
        mount!.Position = new Vector3(p.X, g + feetOffset, p.Z);
        if (rigRoot == null || pelvis == null) AcquireRiderBones(Transform);
        // Without a usable skeleton the mount is still placed, but the rider isn't shifted and the
        // last lift stays.
        if (rigRoot == null || pelvis == null || rigRoot.Parent == null) return;
        var seat = ComputeSeatWorldPosition();
        // The offset as a vector of the root's parent space, its scale included, so a scaled body's pelvis lands on the seat.
        var parent = rigRoot.Parent;
        var shift = parent.InverseTransformPoint(seat) - parent.InverseTransformPoint(pelvis.Position);
        rigRoot.LocalPosition += shift;
        appliedShift += shift;
        // Lift beyond the standard seat: a seat at 10 over ground at 9 gives 0.42. A lower seat
        // counts as 0.
        lastWorldLiftY = MathF.Max(0f, seat.Y - (g + StandardSeatHeight));
    }

    /// <summary>
    /// Undoes the previous shift before LateUpdate adds the next, so appliedShift holds a single
    /// pose's offset even if something else rewrites the root in between.
    /// </summary>
    protected override void Update()
    {
        if (mount != null) RestoreRig(false);
    }

    protected override void LateUpdate() => ApplySeatPose();

    /// <summary>
    /// No further pose follows while disabled, so the rider's root is given back unshifted; the
    /// binding itself remains.
    /// </summary>
    protected override void OnDisable() => RestoreRig(false);
}
