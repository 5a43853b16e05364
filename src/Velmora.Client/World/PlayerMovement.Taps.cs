/*
 * Turns a tap or click into one action, the first match in a fixed order of priority.
 * HandlePointerTargetSelection filters raw mouse and touch input and passes accepted points to
 * TryRaycastTargetOrGround. Actions that need a walk first are stored as _pendingPickupVid or
 * _conversationTarget beside the shared _clickMoveTarget, and starting one clears the other. The
 * two approach methods then have to be called repeatedly until they arrive and send the request,
 * or give up. The fishing and digging animations at the end share one preparation step that ends a
 * running swing.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

// Taps and left clicks on the world: one action each (pick up, open a shop, walk to an NPC and
// talk, select and target, a double tap for sticky auto-attack, a player's menu, walk to ground),
// and the walks that end in an action on arrival.
public sealed partial class PlayerMovement
{
    /// <summary>
    /// Reused for every tap. Only the first n entries belong to the latest ray; entries after them
    /// can be left from an earlier one.
    /// </summary>
    private readonly RaycastHit[] _tapHits = new RaycastHit[64];
    private IWorldLabelHitTest? _labelHits;
    /// <summary>
    /// -1 matches no frame count, so the first search is never skipped.
    /// </summary>
    private long _labelHitsSearchedFrame = -1;

    /// <summary>The in-game HUD's label hit tests: the first found, looked for at most once a frame while there is none.</summary>
    private IWorldLabelHitTest? LabelHits()
    {
        // A cached HUD that has been destroyed fails this test and is searched for again.
        if (_labelHits is Component { IsDestroyed: false }) return _labelHits;
        _labelHits = null;
        var frame = Time.FrameCount;
        // This frame's search has been used up, so the answer is none rather than another scan of
        // the scene.
        if (_labelHitsSearchedFrame == frame) return null;
        _labelHitsSearchedFrame = frame;
        return _labelHits = Runtime.FindObjectOfType<IWorldLabelHitTest>();
    }

    public bool IsPointerOverUI(Vector2 screen) => VelmoraUiSprites.IsScreenPointOverUI(screen);

    /// <summary>The mouse's left button is pointer -1 to the event system.</summary>
    private const int LeftMousePointer = -1;

    /// <summary>The tap slop in pixels: 22 on a low-density screen, else 0.085 per dot clamped to 18..44.</summary>
    public static float TapSlop(float dpi) => dpi <= 40f ? 22f : Math.Clamp(dpi * 0.085f, 18f, 44f);

    /// <summary>
    /// The mouse acts on press, a finger on release. One finger owns the tap from touch to lift,
    /// and the others are ignored meanwhile.
    /// </summary>
    public void HandlePointerTargetSelection()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var input = Runtime.Input;
        if (input.TouchCount == 0)
        {
            // With no touches left, a finger whose end was never seen must not stay the owner, or
            // it would block later taps.
            _tapStartGroundVid = 0;
            _tapFingerId = -1;
            if (!Runtime.Screen.IsMobile && input.GetMouseButtonDown(0) && !VelmoraUiSprites.IsPointerTakenByUI(LeftMousePointer, input.MousePosition))
                TryRaycastTargetOrGround(input.MousePosition, true, 0);
            return;
        }
        foreach (var t in input.Touches)
        {
            if (t.Phase == Engine.Input.TouchPhase.Began && _tapFingerId == -1)
            {
                // Goes on to the next touch instead of returning, so a thumb on the joystick
                // leaves another finger free to tap.
                if (VelmoraUiSprites.IsPointerTakenByUI(t.FingerId, t.Position) || MobileJoystick.ContainsScreenPoint(t.Position)) continue;
                _tapFingerId = t.FingerId;
                _tapStartPos = t.Position;
                _tapStartTime = Unscaled;
                _tapStartGroundVid = 0;
                // The item is fixed at touch down because its label can move under the finger
                // before the lift.
                if (LabelHits() is { } labels && labels.TryGetGroundItemAtLabel(t.Position, out var underFinger)) _tapStartGroundVid = underFinger;
                continue;
            }
            if (t.FingerId != _tapFingerId) continue;
            if (t.Phase == Engine.Input.TouchPhase.Ended)
            {
                var slop = TapSlop(Runtime.Screen.Dpi);
                // At 300 dpi the slop is 25.5 pixels; a finger lifted further away was dragging.
                // The UI is asked again because the lift can end on it.
                var within = !VelmoraUiSprites.IsPointerTakenByUI(t.FingerId, t.Position) && Vector2.DistanceSquared(t.Position, _tapStartPos) < slop * slop;
                var locked = _tapStartGroundVid;
                var quick = Unscaled - _tapStartTime < 0.36;
                // Ownership ends for rejected taps too, otherwise no later touch could begin one.
                _tapFingerId = -1;
                _tapStartGroundVid = 0;
                // On a mobile screen a tap never walks to the ground; it only acts on things.
                if (within && quick) TryRaycastTargetOrGround(t.Position, !Runtime.Screen.IsMobile, locked);
            }
            else if (t.Phase == Engine.Input.TouchPhase.Canceled)
            {
                _tapFingerId = -1;
                _tapStartGroundVid = 0;
            }
        }
    }

    /// <summary>
    /// The order of the checks is the priority, and each match returns at once. lockedGroundVid is
    /// the item found at touch down, or 0 for none.
    /// </summary>
    public void TryRaycastTargetOrGround(Vector2 screen, bool allowGroundWalk, uint lockedGroundVid)
    {
        var hub = Hub;
        // 1.
        if (_conversationTarget != null || _pendingPickupVid != 0) _hasClickMoveTarget = false;
        // A new tap drops the earlier errand, and the check above has already ended its walk. A
        // plain walk to the ground goes on until a later step replaces it.
        _conversationTarget = null;
        _pendingPickupVid = 0;
        // 2.
        if (lockedGroundVid != 0 && hub != null && hub.GroundItems.ContainsKey(lockedGroundVid))
        {
            // The item chosen at touch down wins over whatever lies under the finger now, as long
            // as it is still on the ground.
            ClearTapMemory();
            StartGroundItemPickup(lockedGroundVid);
            return;
        }
        // 3.
        var labels = LabelHits();
        // An item's label beats any object behind it, while an NPC's label is tried only after the
        // ray has met no booth or entity.
        if (labels != null && labels.TryGetGroundItemAtLabel(screen, out var labelled))
        {
            ClearTapMemory();
            StartGroundItemPickup(labelled);
            return;
        }
        // 4.
        var cam = Camera.Main;
        if (cam == null) return;
        // Trigger colliders are included, so things without a solid body can be tapped. The three
        // loops below share these hits.
        var n = WorldState.For(Runtime).Physics.RaycastNonAlloc(cam.ScreenPointToRay(screen), _tapHits, 120f, WorldGround.LayerMask, QueryTriggerInteraction.Collide);
        // 5.
        for (var i = 0; i < n; i++)
        {
            var c = _tapHits[i].Collider;
            if (c == null) continue;
            // The booth is asked for before the entity, so an object that is both opens its shop.
            if (c.SceneObject.GetComponentInParent<IOfflineShopBooth>() is { } booth)
            {
                ClearTapMemory();
                OpenShopFromWorld(booth.ShopVid, true);
                return;
            }
            if (c.SceneObject.GetComponentInParent<NetworkedEntity>() is { } entity)
            {
                HandleTappedEntity(hub, entity, screen);
                return;
            }
        }
        // 7.
        if (labels != null && labels.TryGetNpcAtLabel(screen, out var npc) && npc != null)
        {
            ClearTapMemory();
            StartNpcInteraction(npc);
            return;
        }
        // 8.
        RaiseWorldEmptyTapped();
        // 9.
        for (var i = 0; i < n; i++)
        {
            var c = _tapHits[i].Collider;
            if (c == null) continue;
            var name = c.SceneObject.Name;
            // Item objects carry their vid in the name: "GroundDrop_123" gives 123. A name whose
            // second part is not a plain number is passed over.
            if (!name.StartsWith("GroundDrop_", StringComparison.Ordinal)) continue;
            var parts = name.Split('_');
            if (parts.Length >= 2 && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vid))
            {
                ClearTapMemory();
                StartGroundItemPickup(vid);
                return;
            }
        }
        // 10.
        if (n == 0 || !allowGroundWalk) return;
        for (var i = 0; i < n; i++)
        {
            var h = _tapHits[i];
            // Ground is terrain, or a walkable bridge or road surface tilted less than 60 degrees
            // (normal Y above 0.5), so the side of a bridge is no destination.
            if (h.Collider is TerrainCollider || (h.Normal.Y > 0.5f && WorldGround.IsWalkableBridgeOrRoadCollider(h.Collider)))
            {
                ClearTapMemory();
                _clickMoveTarget = h.Point;
                _hasClickMoveTarget = true;
                return;
            }
        }
    }

    /// <summary>
    /// Ends the sticky auto-attack and forgets the first half of a double tap, so enemy, item,
    /// enemy in quick succession is not taken for one.
    /// </summary>
    private void ClearTapMemory()
    {
        _autoAttackTargetVid = 0;
        _lastTappedEntityVid = 0;
    }

    private void HandleTappedEntity(GameNetworkManager? hub, NetworkedEntity entity, Vector2 screen)
    {
        // The entity is selected locally even without a hub; everything after that needs one to
        // send packets.
        _hasClickMoveTarget = false;
        currentTargetVID = entity.vid;
        if (hub == null) return;
        var vid = entity.vid;
        // Type 1 is walked to and talked to, even if it could be attacked, because this test comes
        // first.
        if (entity.entityType == 1)
        {
            ClearTapMemory();
            StartNpcInteraction(entity);
            return;
        }
        if (entity.isDead || !hub.CanAttackEntity(entity))
        {
            ClearTapMemory();
            // Something that cannot be attacked is only selected. Types 6 and 7 also raise the
            // player event with the tapped point.
            if (entity.entityType is 6 or 7)
            {
                hub.SendTarget(vid);
                RaiseRemotePlayerTapped(vid, screen);
            }
            else
            {
                RaiseWorldEmptyTapped();
                hub.SendTarget(vid);
            }
            return;
        }
        // A non-hostile creature is only selected although it can be attacked, so a double tap
        // never starts auto-attack on it.
        if (entity.entityType is not (6 or 7) && VelmoraAutoHunt.IsNonHostileRace(entity.raceNum))
        {
            ClearTapMemory();
            RaiseWorldEmptyTapped();
            hub.SendTarget(vid);
            return;
        }
        var now = Unscaled;
        // The second tap has to hit the same entity in time. The memory is then cleared, so a
        // third quick tap begins a new pair instead of completing another.
        if (vid == _lastTappedEntityVid && now - _lastEntityTapTime <= DoubleTapMaxInterval)
        {
            _hunt?.Stop();
            _conversationTarget = null;
            _pendingPickupVid = 0;
            _hasClickMoveTarget = false;
            _autoAttackTargetVid = vid;
            _lastTappedEntityVid = 0;
        }
        else
        {
            _lastTappedEntityVid = vid;
            _lastEntityTapTime = now;
            // A single tap on the enemy already under auto-attack keeps the attack going; a tap on
            // another one ends it.
            if (_autoAttackTargetVid != vid) _autoAttackTargetVid = 0;
        }
        RaiseWorldEmptyTapped();
        hub.SendTarget(vid);
    }

    /// <summary>
    /// Sends the request at once when the item is within reach, otherwise starts a walk that
    /// UpdateGroundItemApproach completes. An item that belongs to someone else only brings up a
    /// notice.
    /// </summary>
    public void StartGroundItemPickup(uint vid)
    {
        var hub = Hub;
        if (vid == 0 || hub == null || !hub.IsConnected || hub.isLocalPlayerDead || !hub.GroundItems.TryGetValue(vid, out var item)) return;
        if (!hub.IsGroundItemPickableByLocal(item))
        {
            hub.PushLocalSystemNotice(OwnedByAnotherNotice(item.OwnerName));
            return;
        }
        _conversationTarget = null;
        RaiseWorldEmptyTapped();
        var itemPos = hub.GroundItemScenePosition(item);
        if (WorldGround.Flat(itemPos - Transform.Position).Length() <= PickupReach(hub))
        {
            _pendingPickupVid = 0;
            hub.SendItemPickup(vid);
            return;
        }
        // The hunt stops only when a walk is needed; a pickup within reach leaves it running.
        _hunt?.Stop();
        _pendingPickupVid = vid;
        _pendingPickupStartTime = Unscaled;
        _clickMoveTarget = itemPos;
        _hasClickMoveTarget = true;
    }

    /// <summary>The chat notice for another player's item; the name is escaped, so it can never open markup.</summary>
    public static string OwnedByAnotherNotice(string? owner) => "Bu eşya " + VelmoraGameplayRules.EscapeRichText(owner) + " adlı oyuncuya ait.";

    /// <summary>
    /// Stays 0.12 inside the pickup range but never asks for less than 1.2: a range of 2 gives
    /// 1.88, a range of 1 gives 1.2.
    /// </summary>
    private static float PickupReach(GameNetworkManager hub) => MathF.Max(hub.GetGroundPickupRangeScene() - 0.12f, 1.2f);

    public void UpdateGroundItemApproach(GameNetworkManager? hub)
    {
        // The walk is given up when the item is gone or after 8.5 s of unscaled time, which also
        // ends attempts at an item that cannot be reached.
        if (hub != null && hub.GroundItems.TryGetValue(_pendingPickupVid, out var item) && Unscaled - _pendingPickupStartTime <= 8.5)
        {
            _clickMoveTarget = hub.GroundItemScenePosition(item);
            if (WorldGround.Flat(_clickMoveTarget - Transform.Position).Length() > PickupReach(hub)) return;
            // Copied because the field is cleared before the request goes out. The stop packet is
            // sent ahead of the pickup.
            var vid = _pendingPickupVid;
            _pendingPickupVid = 0;
            _hasClickMoveTarget = false;
            StopIfMoving();
            hub.SendItemPickup(vid);
            return;
        }
        _pendingPickupVid = 0;
        _hasClickMoveTarget = false;
    }

    /// <summary>
    /// Sends one stop when a walk ends; further calls send nothing until the character has moved
    /// again.
    /// </summary>
    private void StopIfMoving()
    {
        if (!_wasMoving) return;
        SendMovePacket(0);
        _wasMoving = false;
    }

    public void StartNpcInteraction(NetworkedEntity? entity)
    {
        if (entity == null || entity.IsDestroyed || entity.isDead) return;
        _hunt?.Stop();
        _conversationTarget = entity;
        currentTargetVID = 0;
        _pendingPickupVid = 0;
        _hasClickMoveTarget = true;
        RaiseWorldEmptyTapped();
        // Checked at once, so an NPC already in range is spoken to without waiting for the next
        // update.
        UpdateNpcApproach(Hub);
    }

    public void UpdateNpcApproach(GameNetworkManager? hub)
    {
        var target = _conversationTarget;
        // The vid has to lead to the very same scene object, in case it now belongs to another
        // entity.
        var valid = hub != null && target != null && !target.IsDestroyed && !target.isDead && target.IsActiveAndEnabled
            && hub.TryGetEntitySceneObject(target.vid, out var obj) && ReferenceEquals(obj, target.SceneObject);
        if (!valid)
        {
            _conversationTarget = null;
            _hasClickMoveTarget = false;
            return;
        }
        // Read anew on each call, so the walk follows an NPC that moves.
        _clickMoveTarget = target!.Transform.Position;
        var off = WorldGround.Flat(_clickMoveTarget - Transform.Position);
        // Under an attack or skill lock the errand is kept, and the click goes out on a later call
        // when both timers have run out.
        if (off.LengthSquared() > ConversationRange * ConversationRange || _attackLockTimer > 0 || _skillLockTimer > 0) return;
        _conversationTarget = null;
        _hasClickMoveTarget = false;
        StopIfMoving();
        hub!.SendNpcClick(target.vid);
    }

    /// <summary>
    /// An ordinary shop opens through an NPC click. An offline one goes to the visitor found in the
    /// scene, and nothing opens when there is none.
    /// </summary>
    public void OpenShopFromWorld(uint vid, bool offline)
    {
        var hub = Hub;
        if (hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused || vid == 0) return;
        _conversationTarget = null;
        _hasClickMoveTarget = false;
        _pendingPickupVid = 0;
        RaiseWorldEmptyTapped();
        if (!offline) hub.SendNpcClick(vid);
        else Runtime.FindObjectOfType<IOfflineShopVisitor>()?.ClickShopEntity(vid);
    }

    /// <summary>The nearest living ore vein within range, or none.</summary>
    public NetworkedEntity? FindNearbyOreVein(GameNetworkManager? hub, float range)
    {
        if (hub == null) return null;
        NetworkedEntity? best = null;
        // Starting from the range itself means a vein at or beyond it is never chosen.
        var bestD = range * range;
        var pos = Transform.Position;
        foreach (var obj in hub.ActiveEntities.Values)
        {
            // Veins share entity type 1 with the NPCs and are told apart by race number.
            if (!obj.IsAlive() || obj.GetComponent<NetworkedEntity>() is not { isDead: false, entityType: 1 } ne || !GameNetworkManager.IsOreVeinNpc(ne.raceNum)) continue;
            var d = WorldGround.Flat(obj.Transform.Position - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = ne; }
        }
        return best;
    }

    /// <summary>
    /// 0 starts fishing; 1, 3 and 4 end it with the cancel, catch and fail animations. Any other
    /// value still ends a running swing but plays nothing.
    /// </summary>
    public void TriggerFishingAnimation(byte subheader)
    {
        if (!PrepareToolAnimation()) return;
        var a = _charAnimator!;
        switch (subheader)
        {
            case 0: a.SetBool("IsFishing", true); a.SetTrigger("FishThrow"); break;
            case 1: a.SetBool("IsFishing", false); a.SetTrigger("FishCancel"); break;
            case 3: a.SetBool("IsFishing", false); a.SetTrigger("FishCatch"); break;
            case 4: a.SetBool("IsFishing", false); a.SetTrigger("FishFail"); break;
        }
    }

    public void TriggerDigAnimation()
    {
        if (PrepareToolAnimation()) _charAnimator!.SetTrigger("Dig");
    }

    /// <summary>
    /// True guarantees that _charAnimator is set, which both callers rely on. Without an animator
    /// it returns false before touching the swing.
    /// </summary>
    private bool PrepareToolAnimation()
    {
        if (_charAnimator == null) RefreshAnimators();
        if (_charAnimator == null) return false;
        _swingGeneration++;
        ResetSwing();
        _charAnimator.Speed = 1f;
        _charAnimator.SetBool("IsMoving", false);
        return true;
    }
}
