/*
 * Keeps a record per server entity and turns records into scene objects, and places and re-dresses
 * the local player. Packet handlers store into the record before touching the live object, so an
 * entity that is not drawn yet can be built later from its record. A new entity is built at once,
 * waits in the live queue, or waits in the deferred queue while a map loads. The staged routine
 * works through the deferred ones, hands leftovers to the live queue and ends the loading state.
 * Draining and flushing do one slice of work per call, so they must be called regularly.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

// The world half of the entity feature: the local player's start packet and placement, the
// character packets, the two spawn queues under their time budgets, building one entity's
// object from its record, and movement.
internal sealed partial class EntityFeature
{
    public const int LiveSpawnsPerFrame = 16;
    /// <summary>
    /// Checked from the second spawn of a drain on, so a single slow build cannot stop the queue
    /// from moving.
    /// </summary>
    public const double LiveSpawnBudgetSeconds = 0.0075;
    /// <summary>
    /// One allowance shared by SpawnEntity and UpdateEntityMove through TakeImmediateSlot; what
    /// exceeds it goes to the live queue.
    /// </summary>
    public const int ImmediateSpawnsPerFrame = 6;
    public const int StagedSpawnsPerFrame = 24;
    public const double StagedSpawnBudgetSeconds = 0.014;
    /// <summary>
    /// Wall time the staged routine may spend in its loop. Entities still waiting then move to the
    /// live queue, so a slow model cannot hold the loading state open.
    /// </summary>
    public const double StagedSpawnCapSeconds = 1.15;

    /// <summary>
    /// Membership test for _liveSpawnQueue, so a vid is queued once. DestroyEntity clears the set
    /// and the time but not the list; the drain later drops such a list entry because its record is
    /// gone.
    /// </summary>
    private readonly HashSet<uint> _liveSpawnSet = new();
    /// <summary>
    /// Time each vid entered the live queue, from which the drain tells when it has waited long
    /// enough to be built without a ready model.
    /// </summary>
    private readonly Dictionary<uint, double> _liveSpawnEnqueuedAt = new();
    private int _liveImmediateSpawnsThisFrame;
    private long _immediateFrame = -1;
    /// <summary>
    /// Feet offset per race for catalog models, measured on the first instance and reused, which
    /// saves measuring the same model for each spawn.
    /// </summary>
    private readonly Dictionary<ushort, float> _cachedRaceFeetOffset = new();

    public ushort MainCharacterRaceNum;
    public byte MainCharacterEmpire;
    public Vector3 InitialPlayerPosition;
    /// <summary>
    /// Model key the present local body was built with. RefreshLocalPlayerEquipmentInPlace compares
    /// the new armour's key with it to decide whether the body can stay.
    /// </summary>
    public string? LocalPlayerArmorKey { get; private set; }
    public ushort MainCharacterArmorVnum, MainCharacterWeaponVnum, MainCharacterHairVnum, MainCharacterSashVnum;

    /// <summary>
    /// A character add for the local vid is held here rather than acted on, because it may belong
    /// to a mount change or to a teleport. An equipment packet or the timeout settles which.
    /// </summary>
    private bool _hasPendingLocalCharAdd;
    private int _pendingLocalAddX, _pendingLocalAddY;
    private float _pendingLocalAddAngle;
    private double _pendingLocalAddTime;
    /// <summary>
    /// Starts at -10 so that the 0.6 s quiet time after a mount change is already over when the
    /// clock starts at zero.
    /// </summary>
    private double _lastLocalMountChangeAt = -10;

    public int LiveQueueCount => _liveSpawnQueue.Count;
    public int DeferredQueueCount => _deferredSpawnQueue.Count;
    public bool IsStagedSpawnRunning => _stagedSpawnRoutine != null;

    private double Now => Hub.Time.RealtimeSinceStartup;
    private bool WorldActive => Hub.IsSampleSceneActive;

    // ---- Main character ------------------------------------------------------------------------

    internal void HandleMainCharacterPacket(byte header, PacketReader reader)
    {
        // The reads must follow the packet's field order. The two BGM variants carry extra fields
        // between name and coordinates, which are read and thrown away so that x, y and z line up
        // again.
        var vid = reader.ReadUInt32();
        var race = reader.ReadUInt16();
        var name = reader.ReadFixedString(25);
        if (header == (byte)PacketHeaders.HEADER_GC_MAIN_CHARACTER3_BGM) reader.ReadFixedString(25);
        if (header == (byte)PacketHeaders.HEADER_GC_MAIN_CHARACTER4_BGM_VOL) { reader.ReadFixedString(25); reader.ReadSingle(); }
        var x = reader.ReadInt32();
        var y = reader.ReadInt32();
        var z = reader.ReadInt32();
        MainCharacterEmpire = reader.ReadByte();
        Hub.mainCharacterSkillGroup = reader.ReadByte();
        Hub.ComboLevel = 0;
        Hub.SetMainCharacterName(name);
        StoreMainCharacterInitialPosition(vid, race, x, y, z);
    }

    internal void HandleMainCharacter3BGMPacket(byte header, PacketReader reader) => HandleMainCharacterPacket(header, reader);
    internal void HandleMainCharacter4BGMVolPacket(byte header, PacketReader reader) => HandleMainCharacterPacket(header, reader);

    /// <summary>
    /// Takes over the server's start position and picks how to go on: load the map scene, or place
    /// the player in the scene that is already there. The map base is updated before the
    /// coordinates are converted.
    /// </summary>
    public void StoreMainCharacterInitialPosition(uint vid, ushort race, int x, int y, int z)
    {
        Hub.Map.UpdateCurrentMapBase(x, y);
        MainCharacterVid = vid;
        MainCharacterRaceNum = race;
        MainCharacterServerX = x;
        MainCharacterServerY = y;
        // This vid now means the local player, so a record or object stored under it is removed.
        // The spawn methods refuse the vid afterwards.
        DestroyEntity(vid);
        var p = Hub.Map.ServerToSceneXZ(x, y);
        // The server's z is divided by 100 for the scene, so 250 becomes 2.5. PositionLocalPlayer
        // later replaces this height with the terrain's.
        InitialPlayerPosition = new Vector3(p.X, z / 100f, p.Z);
        Hub.hasInitialPosition = true;
        Hub.CancelInvoke("FallbackLoadMapScene");
        if (Hub._pendingMapSceneLoad)
        {
            // The wrong scene or none is loaded: start the load and return with the pending flag
            // still set, so neither the enter-game packet nor the staged spawn goes out from here.
            if (!WorldActive || Hub._loadedSceneMapIndex != Hub.CurrentMapIndex)
            {
                Hub.Map.LoadSceneForCurrentMap();
                return;
            }
            Hub._pendingMapSceneLoad = false;
            // Spawns are deferred before the enter-game packet is sent, so entities that arrive in
            // answer are collected for the staged routine instead of being built one by one.
            DeferEntitySpawns = true;
            PositionLocalPlayer(false);
            if (Hub._pendingEnterGame && Hub.IsConnected)
            {
                Hub._pendingEnterGame = false;
                Hub.SendEnterGame();
            }
            RestartStagedSpawn();
            return;
        }
        if (!WorldActive) return;
        if (Hub._loadedSceneMapIndex != Hub.CurrentMapIndex)
        {
            Hub.Map.LoadSceneForCurrentMap();
            return;
        }
        PositionLocalPlayer(false);
        // While the loading overlay is up the staged routine has to run, since it is what hides
        // the overlay and clears the loading flags at its end.
        if (VelmoraLoadingOverlay.IsLoading) RestartStagedSpawn();
    }

    // ---- Local player placement ----------------------------------------------------------------

    public PlayerMovement? GetLocalPlayer()
    {
        // A destroyed body or one without PlayerMovement counts as no cache hit, and the scene is
        // searched for an active one instead.
        var cached = _localPlayerObject.IsAlive() ? _localPlayerObject!.GetComponent<PlayerMovement>() : null;
        return cached ?? Hub.Runtime.FindObjectOfType<PlayerMovement>(includeInactive: false);
    }

    /// <summary>
    /// Builds a new local body from the race's template, or moves the existing one when there is no
    /// template. With preserveLivePosition the body stays at its present x and z, as a change of
    /// equipment needs; otherwise it goes to the stored server coordinates. Does nothing before the
    /// start position is known or while the world scene is inactive.
    /// </summary>
    public void PositionLocalPlayer(bool preserveLivePosition)
    {
        if (!Hub.hasInitialPosition || !WorldActive) return;
        Hub.Map.RefreshTerrainBounds();
        var pos = Hub.Map.ServerToSceneXZ(MainCharacterServerX, MainCharacterServerY);
        var h = Hub.Map.GetTerrainHeightAt(pos);
        InitialPlayerPosition = new Vector3(pos.X, h, pos.Z);
        var race = MainCharacterRaceNum;
        var template = GetLocalPlayerTemplate(race);
        var existing = GetLocalPlayer();
        var cam = WorldState.For(Hub.Runtime).MainCamera;
        // The camera is detached first, because a camera parented to the old body would be
        // destroyed with it below.
        if (cam != null && cam.Transform.Parent != null) cam.Transform.SetParent(null, true);
        // Target and rotation are read before the old body goes, and carried over to the new one.
        // Without an old body the player starts turned by 180 degrees.
        var keptTarget = existing?.currentTargetVID ?? 0;
        var rotation = existing != null ? existing.Transform.Rotation : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        if (preserveLivePosition && existing != null)
        {
            pos = new Vector3(existing.Transform.Position.X, 0, existing.Transform.Position.Z);
            h = Hub.Map.GetTerrainHeightAt(pos);
        }
        if (template != null)
        {
            // Saves the animator controller of the old body while that body still exists, if the
            // hub holds none yet.
            if (Hub.playerAnimatorController == null && existing?.GetComponentInChildrenAnimator() is { Controller: { } kept }) Hub.playerAnimatorController = kept;
            if (existing != null) CharacterAssembly.DestroyDetached(existing.SceneObject);
            var obj = template.Instantiate(null, new Vector3(pos.X, h, pos.Z), rotation) ?? new SceneObject("LocalPlayer");
            obj.Name = "LocalPlayer_" + MainCharacterVid.ToString(CultureInfo.InvariantCulture);
            obj.Tag = "Player";
            CharacterAssembly.NormalizeCharacterScale(obj, 1.02f);
            CharacterAssembly.ConfigureCharacterRenderers(obj);
            var animator = CharacterAssembly.GetCharacterOwnAnimator(obj) ?? obj.AddComponent<Animator>();
            animator.ApplyRootMotion = false;
            if (GetAnimatorControllerForRace(race) is { } controller) animator.Controller = controller;
            animator.SetBool("IsMounted", MainCharacterMountVnum != 0);
            // Race and armour key are stored with the new body. They are what the in-place refresh
            // checks, so they must describe the body that was actually built.
            LocalPlayerBuiltRace = race;
            LocalPlayerArmorKey = CharacterAssembly.ResolveArmorModelKey(race, MainCharacterArmorVnum);
            CharacterAssembly.ApplyArmorCostumeAndSkin(obj, race, MainCharacterArmorVnum, LocalPlayerArmorKey);
            VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(obj, MainCharacterArmorVnum, race);
            CharacterAssembly.AttachWeaponToCharacter(obj, MainCharacterWeaponVnum, race, MainCharacterMountVnum != 0);
            CharacterAssembly.AttachHairToCharacter(obj, race, MainCharacterHairVnum);
            CharacterAssembly.AttachSashToCharacter(obj, MainCharacterSashVnum);
            CharacterAssembly.AttachMountToCharacter(obj, MainCharacterMountVnum);
            // Measured after scale, armour and mount are in place, because they can change how far
            // the feet lie below the origin. The body is then lifted by that offset from terrain
            // height.
            var foot = CharacterAssembly.ComputeFeetGroundOffset(obj);
            obj.Transform.Position = new Vector3(pos.X, h + foot, pos.Z);
            var pm = obj.GetComponent<PlayerMovement>() ?? obj.AddComponent<PlayerMovement>();
            pm.feetGroundOffset = foot;
            pm.currentTargetVID = keptTarget;
            pm.RefreshAnimators();
            // The new object has no status effects of its own, so the last flags the server sent
            // are applied to it again.
            VelmoraStatusStateController.Ensure(obj, true)?.ApplyAffectFlags(Hub.Combat.LocalAffectWord0, Hub.Combat.LocalAffectWord1);
            _localPlayerObject = obj;
            // Only the server's flag makes staff; a tag in the chosen name never does.
            if (MainCharacterIsGM) VelmoraEffectsManager.AttachGMEmblem(obj);
            TargetCameras(obj);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] LocalPlayer '{0}' spawned at World=({1:F2}, {2:F2}, {3:F2}) from Server=({4}, {5}) feetOffset={6:F2}",
                MainCharacterName, pos.X, h + foot, pos.Z, MainCharacterServerX, MainCharacterServerY, foot));
            return;
        }
        if (existing != null)
        {
            // Without a template the old body stays as it is, and just its feet offset, position
            // and camera target are renewed.
            var foot = CharacterAssembly.ComputeFeetGroundOffset(existing.SceneObject);
            existing.feetGroundOffset = foot;
            existing.Transform.Position = new Vector3(pos.X, h + foot, pos.Z);
            _localPlayerObject = existing.SceneObject;
            TargetCameras(existing.SceneObject);
        }
    }

    /// <summary>
    /// Cameras and world streamer hold on to a transform, so they must be pointed at the new body
    /// after each rebuild.
    /// </summary>
    private void TargetCameras(SceneObject target)
    {
        foreach (var c in Hub.Runtime.FindObjectsOfType<CameraController>(includeInactive: false)) c.SetTarget(target.Transform);
        VelmoraWorldStreamer.Instance?.SetReferenceTransform(target.Transform);
    }

    // ---- Buffered local re-add -------------------------------------------------------------------

    public void FlushPendingLocalCharAddIfTimedOut()
    {
        // No equipment packet came within 0.12 s of the add, so the add is judged as one without a
        // mount change.
        if (!_hasPendingLocalCharAdd || Now - _pendingLocalAddTime < 0.12) return;
        _hasPendingLocalCharAdd = false;
        HasBufferedLocalCharAdd = false;
        EvaluateBufferedLocalCharAdd(_pendingLocalAddX, _pendingLocalAddY, _pendingLocalAddAngle, false);
    }

    /// <summary>
    /// Called by ApplyLocalEquipment, which knows whether the mount changed. The flags are cleared
    /// first, so the timeout cannot judge the same add again.
    /// </summary>
    private void TakeBufferedAdd(bool mountChanged)
    {
        if (!_hasPendingLocalCharAdd) return;
        _hasPendingLocalCharAdd = false;
        HasBufferedLocalCharAdd = false;
        EvaluateBufferedLocalCharAdd(_pendingLocalAddX, _pendingLocalAddY, _pendingLocalAddAngle, mountChanged);
    }

    /// <summary>
    /// Decides whether a repeated add of the local character means a teleport on the same map. A
    /// mount change, a warp in progress or a missing start position rules that out.
    /// </summary>
    public void EvaluateBufferedLocalCharAdd(int x, int y, float angle, bool mountStatusChanged)
    {
        var now = Now;
        if (mountStatusChanged) { _lastLocalMountChangeAt = now; return; }
        if (now - _lastLocalMountChangeAt < 0.6 || !WorldActive || !Hub.hasInitialPosition || Hub.IsWarpInProgress) return;
        // Long arithmetic keeps the differences from overflowing int. The limit means 600 server
        // units or more: a move of 360 and 480 gives 129,600 + 230,400 = 360,000 and counts as a
        // teleport, while 599 along one axis does not.
        long dx = (long)x - MainCharacterServerX, dy = (long)y - MainCharacterServerY;
        if (dx * dx + dy * dy > 359_999) HandleSameMapGotoTeleport(x, y, angle);
    }

    private double _lastGotoTeleportAt = -10;
    private int _lastGotoTargetX, _lastGotoTargetY;

    public void HandleSameMapGotoTeleport(int x, int y, float angle)
    {
        var now = Now;
        // The same target, within 50 units on both axes, is ignored for 0.45 s, so a repeated add
        // does not move the player and send the move packet twice.
        if (Math.Abs((long)x - _lastGotoTargetX) < 50 && Math.Abs((long)y - _lastGotoTargetY) < 50 && now - _lastGotoTeleportAt < 0.45) return;
        _lastGotoTeleportAt = now;
        _lastGotoTargetX = x; _lastGotoTargetY = y;
        // Stored before the body is looked up, so that without a body the next
        // PositionLocalPlayer(false) still starts from the new place.
        MainCharacterServerX = x; MainCharacterServerY = y;
        var player = LocalPlayerObject;
        if (player == null) return;
        var pos = Hub.Map.ResolveWalkableWorldXZ(Hub.Map.ServerToSceneXZ(x, y));
        var pm = player.GetComponent<PlayerMovement>();
        var height = Hub.Map.GetTerrainHeightAt(new Vector3(pos.X, 0, pos.Z)) + (pm?.feetGroundOffset ?? 0);
        player.Transform.Position = new Vector3(pos.X, height, pos.Z);
        // A negative angle means that none was given, and the body keeps its facing.
        if (angle >= 0) player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MapFeature.ServerAngleToSceneYaw(angle) * MathF.PI / 180f);
        var yaw = player.Transform.EulerAngles.Y;
        // Packs the facing into 5 degree steps from 0 to 71. An angle of 358 gives 71.6, rounds to
        // 72 and wraps to 0; -5 gives -1 and becomes 71 through the added 72.
        var rot = (byte)(((int)MathF.Round(MapFeature.SceneYawToServerAngle(yaw) / 5f, MidpointRounding.ToEven) % 72 + 72) % 72);
        // Reports the spot actually taken, which ResolveWalkableWorldXZ may have shifted from the
        // one the server named.
        Hub.SendMoveAction(0, 0, rot, pos.X, pos.Z);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Same-map teleport on #{0} ({1}) to Server=({2}, {3}) -> World=({4:F2}, {5:F2})",
            Hub.CurrentMapIndex, Hub.CurrentMapName, x, y, pos.X, pos.Z));
    }

    // ---- Character packets -----------------------------------------------------------------------

    private static (uint, uint) Words(uint[]? words) => (words is { Length: > 0 } ? words[0] : 0u, words is { Length: > 1 } ? words[1] : 0u);

    /// <summary>
    /// A slot the packet does not carry reads as 0, that is, nothing worn there.
    /// </summary>
    private static ushort Part(ushort[]? parts, int i) => parts != null && i < parts.Length ? parts[i] : (ushort)0;

    /// <summary>
    /// The lookup can still hold an object that was destroyed, so callers get null for that case as
    /// well as for an unknown vid.
    /// </summary>
    private SceneObject? LiveObject(uint vid) => _activeEntities.TryGetValue(vid, out var o) && o.IsAlive() ? o : null;

    internal void HandleCharacterAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterAdd.Read(header, reader);
        var (word0, word1) = Words(p.dwAffectFlag);
        // The test against 0 matters before the main character is known: MainCharacterVid may
        // still be 0 then, and a packet with vid 0 must not pass as the local player.
        if (p.dwVID == MainCharacterVid && p.dwVID != 0)
        {
            Hub.Combat.LocalAffectWord0 = word0;
            Hub.Combat.LocalAffectWord1 = word1;
            if (LocalPlayerObject is { } lp) VelmoraStatusStateController.Ensure(lp, true)?.ApplyAffectFlags(word0, word1);
            // Bit 0 of the first word marks staff. It is set here and not taken back when a later
            // packet lacks the bit.
            if ((word0 & 1) != 0)
            {
                MainCharacterIsGM = true;
                if (LocalPlayerObject is { } gm) VelmoraEffectsManager.AttachGMEmblem(gm);
            }
            if (WorldActive && Hub.hasInitialPosition && !Hub.IsWarpInProgress)
            {
                // The add is just noted. A newer one overwrites it and restarts the 0.12 s wait.
                _pendingLocalAddX = p.x; _pendingLocalAddY = p.y; _pendingLocalAddAngle = p.angle;
                _pendingLocalAddTime = Now;
                _hasPendingLocalCharAdd = true;
                HasBufferedLocalCharAdd = true;
            }
            return;
        }
        if (p.dwVID == 0) return;
        // SpawnEntity creates the record and may build the object straight away, before the flags
        // and speeds below are stored. That is why they are also applied to the live object
        // further down.
        SpawnEntity(p.dwVID, p.wRaceNum, p.bType, p.x, p.y, p.angle, p.bAttackSpeed);
        if (!_entityRecords.TryGetValue(p.dwVID, out var rec)) return;
        rec.AffectFlag0 = word0;
        rec.AffectFlag1 = word1;
        // A speed of 0 stands for no value and becomes the normal 100.
        rec.MovingSpeed = p.bMovingSpeed == 0 ? (byte)100 : p.bMovingSpeed;
        rec.StateFlag = p.bStateFlag;
        // The aura needs bit 17 and race 0 or 4. The pattern binds before the &&, so both races
        // are subject to the bit.
        rec.BladeAura = rec.Race is 0 or 4 && (word0 & (1u << 17)) != 0;
        rec.GmBladeAura = (word0 & 1) != 0;
        // The staff flag is kept for player types 6 and 7, whereas GmBladeAura follows the bit for
        // other types too.
        rec.IsGMFlag = (word0 & 1) != 0 && p.bType is 6 or 7;
        if (LiveObject(p.dwVID) is { } obj)
        {
            VelmoraStatusStateController.Ensure(obj, false)?.ApplyAffectFlags(word0, word1);
            var ne = obj.GetComponent<NetworkedEntity>();
            if (ne != null)
            {
                ne.SetMovingSpeed(rec.MovingSpeed);
                if (rec.IsGMFlag) ne.SetGMFlag(true);
                if ((rec.StateFlag & 1) != 0) ne.TriggerDead();
            }
        }
    }

    internal void HandleCharacterDeletePacket(byte header, PacketReader reader) => DestroyEntity(TPacketGCCharacterDelete.Read(header, reader).id);

    internal void HandleCharacterUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterUpdate.Read(header, reader);
        var (word0, word1) = Words(p.dwAffectFlag);
        ushort armor = Part(p.awPart, 0), weapon = Part(p.awPart, 1), hair = Part(p.awPart, 3), sash = Part(p.awPart, 4);
        if (p.dwVID == MainCharacterVid && p.dwVID != 0)
        {
            Hub.Combat.LocalAffectWord0 = word0;
            Hub.Combat.LocalAffectWord1 = word1;
            // Zero speeds are skipped, so an update without them leaves the known values standing.
            if (p.bMovingSpeed != 0) Hub.Combat.MovingSpeedPoint = p.bMovingSpeed;
            if (p.bAttackSpeed != 0) Hub.Combat.AttackSpeedPoint = p.bAttackSpeed;
            Hub.Combat.MainCharacterGuildId = p.dwGuildID;
            Hub.Combat.MainCharacterAlignment = p.sAlignment;
            Hub.Combat.MainCharacterPkMode = p.bPKMode;
            // Passes the packet's byte on as a yes or no for the local character.
            Hub.Security.SetActiveFromCharacter(p.bActivateSecurity != 0);
            if (LocalPlayerObject is { } local) VelmoraStatusStateController.Ensure(local, true)?.ApplyAffectFlags(word0, word1);
            if ((word0 & 1) != 0) MainCharacterIsGM = true;
            ApplyLocalEquipment(armor, weapon, hair, sash, p.dwMountVnum);
            return;
        }
        if (!_entityRecords.TryGetValue(p.dwVID, out var rec)) return;
        // Compared before the record is overwritten below, or no difference would be found.
        // Entities that are not players do not count as changed, so they are not re-dressed.
        var changed = rec.EntityType is 6 or 7 && (rec.ArmorVnum != armor || rec.WeaponVnum != weapon || rec.HairVnum != hair || rec.SashVnum != sash || rec.MountVnum != p.dwMountVnum);
        if (rec.EntityType is 6 or 7 && (word0 & 1) != 0) rec.IsGMFlag = true;
        rec.ArmorVnum = armor; rec.WeaponVnum = weapon; rec.HairVnum = hair; rec.SashVnum = sash; rec.MountVnum = p.dwMountVnum;
        rec.GuildId = p.dwGuildID; rec.Alignment = p.sAlignment; rec.PkMode = p.bPKMode;
        if (p.bAttackSpeed != 0) rec.AttackSpeed = p.bAttackSpeed;
        if (p.bMovingSpeed != 0) rec.MovingSpeed = p.bMovingSpeed;
        rec.StateFlag = p.bStateFlag;
        rec.AffectFlag0 = word0; rec.AffectFlag1 = word1;
        rec.BladeAura = rec.Race is 0 or 4 && (word0 & (1u << 17)) != 0;
        rec.GmBladeAura = (word0 & 1) != 0;
        if (p.dwLevel != 0) rec.Level = p.dwLevel;
        // The record is complete at this point. With no live object there is nothing more to do,
        // since a later build reads it from there.
        if (!WorldActive || LiveObject(p.dwVID) is not { } obj) return;
        VelmoraStatusStateController.Ensure(obj, false)?.ApplyAffectFlags(word0, word1);
        if (rec.EntityType is 6 or 7) RefreshBladeAura(obj, rec.BladeAura, rec.IsGMFlag || rec.GmBladeAura || NetworkedEntity.IsGMName(rec.Name));
        if (changed)
        {
            // An unchanged armour model lets the body stay; otherwise the entity is built again at
            // its live position, and the build copies the remaining values from the record.
            if (!RefreshRemotePlayerEquipmentInPlace(rec, obj)) RespawnRemoteEntityPreservingLiveTransform(rec.Vid, rec, obj);
            return;
        }
        if (obj.GetComponent<NetworkedEntity>() is { } ne)
        {
            ne.guildId = rec.GuildId;
            if (rec.Level != 0) ne.entityLevel = rec.Level;
            ne.attackSpeed = rec.AttackSpeed == 0 ? (byte)100 : rec.AttackSpeed;
            ne.SetMovingSpeed(rec.MovingSpeed);
            ne.SetAlignment(rec.Alignment, rec.PkMode);
            if (rec.IsGMFlag && !ne.isGM) ne.SetGMFlag(true);
            // A player whose dead bit has been cleared is brought back here; ne.isDead keeps a
            // living one from being revived again on each update.
            if ((rec.StateFlag & 1) == 0 && rec.EntityType is 6 or 7 && ne.isDead) ne.Revive();
        }
    }

    internal void HandleCharacterAdditionalInfoPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCCharacterAdditionalInfo.Read(header, reader);
        ushort armor = Part(p.awPart, 0), weapon = Part(p.awPart, 1), hair = Part(p.awPart, 3), sash = Part(p.awPart, 4);
        if (p.dwVID == MainCharacterVid && p.dwVID != 0)
        {
            Hub.Combat.MainCharacterGuildId = p.dwGuildID;
            Hub.Combat.MainCharacterAlignment = p.sAlignment;
            Hub.Combat.MainCharacterPkMode = p.bPKMode;
            ApplyLocalEquipment(armor, weapon, hair, sash, p.dwMountVnum);
            return;
        }
        // Handles the data that follows an add: name, level, guild and looks. The record may be
        // missing while an object is live, so the name tag part below runs on its own.
        if (_entityRecords.TryGetValue(p.dwVID, out var rec))
        {
            var changed = rec.EntityType is 6 or 7 && (rec.ArmorVnum != armor || rec.WeaponVnum != weapon || rec.HairVnum != hair || rec.SashVnum != sash || rec.MountVnum != p.dwMountVnum);
            // The name must not be null, because building the object reads its length.
            rec.Name = p.name ?? ""; rec.Alignment = p.sAlignment; rec.PkMode = p.bPKMode; rec.Level = p.dwLevel; rec.Empire = p.bEmpire;
            rec.ArmorVnum = armor; rec.WeaponVnum = weapon; rec.HairVnum = hair; rec.SashVnum = sash; rec.MountVnum = p.dwMountVnum; rec.GuildId = p.dwGuildID;
            if (changed && WorldActive && LiveObject(p.dwVID) is { } o && !RefreshRemotePlayerEquipmentInPlace(rec, o))
            {
                // The rebuilt object has taken name, level and alignment from the record, so the
                // code below has nothing to add.
                RespawnRemoteEntityPreservingLiveTransform(rec.Vid, rec, o);
                return;
            }
        }
        if (LiveObject(p.dwVID)?.GetComponent<NetworkedEntity>() is { } ne)
        {
            ne.SetAdditionalInfo(p.name ?? "", p.dwLevel, p.dwGuildID, p.bEmpire);
            ne.SetAlignment(p.sAlignment, p.bPKMode);
        }
    }

    /// <summary>The local character's parts: a change rebuilds the local body where it stands.</summary>
    private void ApplyLocalEquipment(ushort armor, ushort weapon, ushort hair, ushort sash, uint mount)
    {
        // Both comparisons have to come before the assignments that follow.
        var mountChanged = mount != MainCharacterMountVnum;
        var changed = armor != MainCharacterArmorVnum || weapon != MainCharacterWeaponVnum || hair != MainCharacterHairVnum || sash != MainCharacterSashVnum || mountChanged;
        MainCharacterArmorVnum = armor; MainCharacterWeaponVnum = weapon; MainCharacterHairVnum = hair; MainCharacterSashVnum = sash; MainCharacterMountVnum = mount;
        Hub._localArmorVnum = armor;
        // A cheap re-dress is tried first. If the armour needs another model, the body is rebuilt
        // at its present place rather than at the last server coordinates.
        if (changed && WorldActive && LocalPlayerObject != null && !RefreshLocalPlayerEquipmentInPlace()) PositionLocalPlayer(true);
        if (mountChanged)
        {
            _lastLocalMountChangeAt = Now;
            Hub.RaisePlayerStatsChanged();
        }
        // Runs even when nothing changed: an equipment packet without a new mount tells that the
        // held add was no mount change and may be a teleport.
        TakeBufferedAdd(mountChanged);
    }

    /// <summary>Re-dresses the local body where it stands; false when the armour needs another body.</summary>
    public bool RefreshLocalPlayerEquipmentInPlace()
    {
        var obj = LocalPlayerObject;
        if (obj == null) return false;
        var race = MainCharacterRaceNum;
        var key = CharacterAssembly.ResolveArmorModelKey(race, MainCharacterArmorVnum);
        // Race and armour key both have to match the built body. The key is compared rather than
        // the armour number, so two armours that share a model need no rebuild.
        if (race != LocalPlayerBuiltRace || !string.Equals(key, LocalPlayerArmorKey, StringComparison.OrdinalIgnoreCase)) return false;
        var mounted = MainCharacterMountVnum != 0;
        CharacterAssembly.ApplyArmorCostumeAndSkin(obj, race, MainCharacterArmorVnum, LocalPlayerArmorKey);
        CharacterAssembly.AttachWeaponToCharacter(obj, MainCharacterWeaponVnum, race, mounted);
        CharacterAssembly.AttachHairToCharacter(obj, race, MainCharacterHairVnum);
        CharacterAssembly.AttachSashToCharacter(obj, MainCharacterSashVnum);
        CharacterAssembly.AttachMountToCharacter(obj, MainCharacterMountVnum);
        if (obj.GetComponent<PlayerMovement>() is { } pm)
        {
            var foot = CharacterAssembly.ComputeFeetGroundOffset(obj);
            var p = obj.Transform.Position;
            // Takes out the old feet offset and puts in the new one, which keeps the ground
            // height. At y 10.2 with offset 0.2, a new offset of 0.9 gives 10.9.
            obj.Transform.Position = new Vector3(p.X, p.Y - pm.feetGroundOffset + foot, p.Z);
            pm.feetGroundOffset = foot;
            pm.RefreshAnimators();
        }
        return true;
    }

    internal void HandleWalkModePacket(byte header, PacketReader reader)
    {
        var vid = reader.ReadUInt32();
        var mode = reader.ReadByte();
        if (vid == 0 || !_entityRecords.TryGetValue(vid, out var rec)) return;
        // Stored in the record as well as on the object, so an entity that is built later starts
        // with the right mode.
        rec.WalkMode = mode;
        if (LiveObject(vid)?.GetComponent<NetworkedEntity>() is { } ne) ne.walkMode = mode;
    }

    internal void HandleCharacterPositionPacket(byte header, PacketReader reader)
    {
        var vid = reader.ReadUInt32();
        var pos = reader.ReadByte();
        if (vid == 0 || !_entityRecords.TryGetValue(vid, out var rec)) return;
        rec.CharacterPosition = pos;
        if (LiveObject(vid)?.GetComponent<NetworkedEntity>() is { } ne) ne.characterPosition = pos;
    }

    /// <summary>
    /// Links two entities both ways: each one's record and live object get the vid of the other. A
    /// side whose vid is 0 or unknown is skipped, so an owner of 0 still resets the victim's owner
    /// to 0.
    /// </summary>
    internal void HandleOwnershipPacket(byte header, PacketReader reader)
    {
        var owner = reader.ReadUInt32();
        var victim = reader.ReadUInt32();
        var now = (float)Hub.Time.Time;
        if (owner != 0 && _entityRecords.TryGetValue(owner, out var o))
        {
            o.OwnerVid = victim; o.OwnerAssignedAt = now;
            LiveObject(owner)?.GetComponent<NetworkedEntity>()?.SetSyncOwner(victim);
        }
        if (victim != 0 && _entityRecords.TryGetValue(victim, out var v))
        {
            v.OwnerVid = owner; v.OwnerAssignedAt = now;
            LiveObject(victim)?.GetComponent<NetworkedEntity>()?.SetSyncOwner(owner);
        }
    }

    /// <summary>A mount change of the local character or of another entity: re-dressed in place, else built again where it stands.</summary>
    internal void HandleMountPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCMount.Read(header, reader);
        var mount = p.mountVid;
        if (p.vid != 0 && p.vid == MainCharacterVid)
        {
            // A repeated packet with the same mount does not touch the body or the quiet time, but
            // the stats event below is raised regardless.
            if (mount != MainCharacterMountVnum)
            {
                MainCharacterMountVnum = mount;
                // Starts the 0.6 s in which a repeated add of the local character is not taken for
                // a teleport.
                _lastLocalMountChangeAt = Now;
                if (WorldActive && LocalPlayerObject != null && !RefreshLocalPlayerEquipmentInPlace()) PositionLocalPlayer(true);
            }
            Hub.RaisePlayerStatsChanged();
            return;
        }
        if (p.vid == 0 || !_entityRecords.TryGetValue(p.vid, out var rec) || rec.MountVnum == mount) return;
        rec.MountVnum = mount;
        if (WorldActive && LiveObject(p.vid) is { } o && !RefreshRemotePlayerEquipmentInPlace(rec, o)) RespawnRemoteEntityPreservingLiveTransform(rec.Vid, rec, o);
    }

    /// <summary>
    /// Brings every player's armour look, refine and smoke effects, weapon look and glow and blade
    /// aura in line with the settings, after they changed.
    /// </summary>
    public void RefreshAllEquipmentEffectsFromSettings()
    {
        if (!WorldActive) return;
        if (LocalPlayerObject is { } local)
        {
            var race = MainCharacterRaceNum;
            var blade = false;
            // The local player has no entity record to read the aura from, so it is derived from
            // the active affects: one of type 4 is enough.
            foreach (var a in Hub.ActiveAffects.Values) blade |= a.Type == 4;
            RefreshEquipmentEffects(local, race, MainCharacterArmorVnum, MainCharacterWeaponVnum, MainCharacterMountVnum != 0, blade, MainCharacterIsGM);
        }
        foreach (var (vid, obj) in _activeEntities)
        {
            // Looks up the record by vid and passes over destroyed objects and types other than
            // players.
            if (!obj.IsAlive() || !_entityRecords.TryGetValue(vid, out var rec) || rec.EntityType is not (6 or 7)) continue;
            RefreshEquipmentEffects(obj, rec.Race, rec.ArmorVnum, rec.WeaponVnum, rec.MountVnum != 0, rec.BladeAura, rec.IsGMFlag || rec.GmBladeAura);
        }
    }

    private static void RefreshEquipmentEffects(SceneObject obj, ushort race, ushort armor, ushort weapon, bool mounted, bool blade, bool isGM)
    {
        VelmoraEffectsManager.ApplyOrvaneSpecularToArmor(obj, armor);
        VelmoraEffectsManager.AttachArmorRefineAndSmokeEffects(obj, armor, race);
        CharacterAssembly.AttachWeaponToCharacter(obj, weapon, race, mounted);
        // Comes after the weapon is attached, so that auras found under the new weapon are set
        // too.
        RefreshBladeAura(obj, blade, isGM);
    }

    // ---- Movement ------------------------------------------------------------------------------

    internal void HandleMovePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCMove.Read(header, reader);
        // The server's word on the local player corrects the position alone; attack functions and
        // facing in the packet are not played on the own body.
        if (p.dwVID == MainCharacterVid && p.dwVID != 0) { SyncLocalPlayerPosition(p.lX, p.lY, false); return; }
        // The rotation byte counts 5 degree steps, so 18 means 90 degrees.
        UpdateEntityMove(p.dwVID, p.bFunc, p.bArg, p.lX, p.lY, p.bRot * 5f, p.dwDuration, p.dwTime);
    }

    internal void HandleSyncPositionPacket(byte header, PacketReader reader, int totalSize)
    {
        if (reader.Remaining < 2) return;
        var size = reader.ReadUInt16();
        // The size covers 3 bytes of header and 12 per entity, so less than 15 holds no entry. A
        // size of 27 gives 2 entries, and 20 gives 1 because the division drops the rest.
        if (size < 15) return;
        var count = (size - 3) / 12;
        // The count comes from the packet itself, so the bytes really left are checked too before
        // an entry is read.
        for (var i = 0; i < count && reader.Remaining >= 12; i++)
        {
            var vid = reader.ReadUInt32();
            var x = reader.ReadInt32();
            var y = reader.ReadInt32();
            if (vid == MainCharacterVid) { SyncLocalPlayerPosition(x, y, true); continue; }
            if (_entityRecords.TryGetValue(vid, out var rec)) { rec.ServerX = x; rec.ServerY = y; }
            if (LiveObject(vid) is { } obj)
            {
                if (obj.GetComponent<NetworkedEntity>() is { } ne)
                {
                    var t = Hub.Map.ServerToSceneXZ(x, y);
                    // The target takes its height from the object, because the packet carries no
                    // height.
                    ne.ApplyServerKnockbackSync(new Vector3(t.X, obj.Transform.Position.Y, t.Z));
                }
                else UpdateEntityMove(vid, 0, 0, x, y, -1, 0, 0);
            }
        }
    }

    /// <summary>
    /// Stores a move in the record and plays it on the live object. Also finds objects that were
    /// destroyed behind the table's back and has them built again. The angle is in degrees; a
    /// negative one leaves the recorded facing alone.
    /// </summary>
    public void UpdateEntityMove(uint vid, byte func, byte arg, float x, float y, float angle, uint durationMs, uint serverTimeMs)
    {
        // Values that are not finite are refused before they can reach the record, from which
        // positions are computed later.
        if (vid == MainCharacterVid || !float.IsFinite(x) || !float.IsFinite(y)) return;
        if (_entityRecords.TryGetValue(vid, out var rec))
        {
            rec.ServerX = MapFeature.Round(x);
            rec.ServerY = MapFeature.Round(y);
            if (angle >= 0) rec.Angle = angle;
        }
        if (!_activeEntities.TryGetValue(vid, out var obj)) return;
        if (!obj.IsAlive())
        {
            _activeEntities.Remove(vid);
            // The object is gone but the entity is not. It is built again unless the staged
            // routine will do it or it already waits in the live queue; without a ready model or a
            // free slot it has to queue.
            if (rec != null && WorldActive && !DeferEntitySpawns && !_liveSpawnSet.Contains(vid))
            {
                if (PreloadEntityModelAsync(rec) && TakeImmediateSlot()) InstantiateEntityFromRecord(rec);
                else EnqueueLiveSpawn(vid);
            }
            return;
        }
        var target = Hub.Map.ServerToSceneXZ(x, y);
        var yaw = MapFeature.ServerAngleToSceneYaw(angle);
        if (obj.GetComponent<NetworkedEntity>() is not { } ne) return;
        ne.SetMoveTarget(func, target.X, target.Z, yaw, durationMs, serverTimeMs, false);
        // The high bit of func means an attack, and so do 2 and 3. For those two an arg from 13 to
        // 21 picks the animation, so 14 plays 14 and 5 plays 0; type 0 has an attack of its own.
        // Func 4 plays the skill named by arg.
        if ((func & 0x80) != 0) { if (ne.entityType == 0) ne.TriggerMobNormalAttack(); else ne.TriggerAttackAnimation(0); }
        else if (func is 2 or 3) { if (ne.entityType == 0) ne.TriggerMobNormalAttack(); else ne.TriggerAttackAnimation(arg is >= 13 and <= 21 ? arg : (byte)0); }
        else if (func == 4) ne.TriggerMobSkill(arg);
    }

    public void SyncLocalPlayerPosition(int x, int y, bool knockback)
    {
        // Stored in each case, even if the body below is not moved or does not exist yet.
        MainCharacterServerX = x; MainCharacterServerY = y;
        if (LocalPlayerObject is not { } player) return;
        var t = Hub.Map.ServerToSceneXZ(x, y);
        var pm = player.GetComponent<PlayerMovement>();
        var height = Hub.Map.GetTerrainHeightAt(new Vector3(t.X, player.Transform.Position.Y, t.Z)) + (pm?.feetGroundOffset ?? 0);
        var here = player.Transform.Position;
        if (knockback && pm != null) pm.ApplyServerKnockbackSync(new Vector3(t.X, height, t.Z));
        else if (knockback || Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(t.X, t.Z)) > 2.2f)
            player.Transform.Position = new Vector3(t.X, height, t.Z);
    }

    // ---- Pushed positions ------------------------------------------------------------------------

    private readonly List<TPacketCGSyncPositionElementWire> _syncBatch = new(TPacketCGSyncPosition.MaxElements);
    /// <summary>
    /// Measured in unscaled time, like the test in FlushSyncPositionIfReady; the two must use the
    /// same clock.
    /// </summary>
    private double _lastSyncPosSendAt;

    public int PendingSyncCount => _syncBatch.Count;

    /// <summary>
    /// True while there is no connection or the world is being changed. Pushes are neither queued
    /// nor sent then.
    /// </summary>
    private bool SyncBlocked => !Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub._isLoadingMapScene || Hub._directEnterAfterWarp || Hub._warpPendingUntilSpawn;

    /// <summary>Queues the new position of an entity the local player's hit pushed; one element per victim and batch.</summary>
    public void SendSyncPosition(uint victimVid, Vector3 position)
    {
        if (SyncBlocked || victimVid == 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Z)) return;
        Hub.Map.SceneToServerXZ(position.X, position.Z, out var x, out var y);
        // The distance test needs a recorded position, so a victim without a record goes into the
        // batch untested.
        if (_entityRecords.TryGetValue(victimVid, out var rec))
        {
            long dx = (long)x - rec.ServerX, dy = (long)y - rec.ServerY;
            // A jump of more than 19.5 m is no push: the sample is dropped and the record keeps its place.
            if (dx * dx + dy * dy > 3_802_500) return;
            // The next push is measured from here, so a long shove passes as a series of short
            // steps.
            rec.ServerX = x; rec.ServerY = y;
        }
        var element = new TPacketCGSyncPositionElementWire { dwVID = victimVid, lX = x, lY = y };
        var at = _syncBatch.FindIndex(e => e.dwVID == victimVid);
        // A newer position replaces the older one of the same victim, so the server gets the
        // latest.
        if (at >= 0) _syncBatch[at] = element;
        else
        {
            // Flushing before the add keeps the batch within MaxElements. The flush empties the
            // list whether it sends or not, so there is room afterwards.
            if (_syncBatch.Count >= TPacketCGSyncPosition.MaxElements) FlushSyncPositionNow();
            _syncBatch.Add(element);
        }
        FlushSyncPositionIfReady();
    }

    public void FlushSyncPositionIfReady()
    {
        // Sends at most about once in 0.06 s. SendSyncPosition tries it after each push; what
        // stays behind needs a later call to go out.
        if (_syncBatch.Count > 0 && Hub.Time.UnscaledTime - _lastSyncPosSendAt >= 0.06) FlushSyncPositionNow();
    }

    public void FlushSyncPositionNow()
    {
        if (_syncBatch.Count == 0) return;
        if (SyncBlocked)
        {
            // Positions gathered before a warp or a disconnect would be out of date afterwards, so
            // they are dropped instead of kept.
            _syncBatch.Clear();
            return;
        }
        _lastSyncPosSendAt = Hub.Time.UnscaledTime;
        // The elements are copied into an array first, so clearing the list afterwards does not
        // touch the packet.
        Hub.SendPacket(new TPacketCGSyncPosition { Elements = _syncBatch.ToArray() });
        _syncBatch.Clear();
    }

    // ---- Spawning ------------------------------------------------------------------------------

    /// <summary>The model a portal's swirl stands in, looked up in the bundles by this base name.</summary>
    public const string PortalGateModel = "portal_gate";

    /// <summary>
    /// Types whose model is looked up by race number. Other types have no catalog model to wait
    /// for, so the two methods below report them as ready.
    /// </summary>
    private static bool IsCatalogType(byte type) => type is 0 or 1 or 2 or 4 or 5 or 8;

    /// <summary>
    /// Starts loading the entity's model and tells whether it can be built now. True also means
    /// that there is nothing to wait for: no record, no catalog type or no model name.
    /// </summary>
    public bool PreloadEntityModelAsync(EntityRecord? rec)
    {
        if (rec == null || !IsCatalogType(rec.EntityType)) return true;
        var name = OrvaneDatabase.GetModelNameForVnum(rec.Race);
        return string.IsNullOrEmpty(name) || VelmoraAssetManager.PreloadTemplateAsyncByBaseName(name);
    }

    public bool IsEntityModelReady(EntityRecord? rec)
    {
        if (rec == null || !IsCatalogType(rec.EntityType)) return true;
        var name = OrvaneDatabase.GetModelNameForVnum(rec.Race);
        return string.IsNullOrEmpty(name) || VelmoraAssetManager.IsTemplateReadyOrMissing(name);
    }

    private bool TakeImmediateSlot()
    {
        var frame = Hub.Time.FrameCount;
        // The counter starts again with the first request in a new frame. The seventh request
        // within one frame is turned down.
        if (frame != _immediateFrame) { _immediateFrame = frame; _liveImmediateSpawnsThisFrame = 0; }
        if (_liveImmediateSpawnsThisFrame >= ImmediateSpawnsPerFrame) return false;
        _liveImmediateSpawnsThisFrame++;
        return true;
    }

    /// <summary>
    /// Creates or updates the record, then chooses a path: record only while no world is active,
    /// the deferred queue during a map load, otherwise an immediate build or the live queue. A vid
    /// that is known already is updated, and if its object lives InstantiateEntityFromRecord leaves
    /// it in place or moves it.
    /// </summary>
    public void SpawnEntity(uint vid, ushort race, byte type, float serverX, float serverY, float angle, byte attackSpeed)
    {
        if (vid == MainCharacterVid) return;
        if (!_entityRecords.TryGetValue(vid, out var rec)) _entityRecords[vid] = rec = new EntityRecord { Vid = vid };
        rec.Race = race;
        rec.EntityType = type;
        rec.ServerX = MapFeature.Round(serverX);
        rec.ServerY = MapFeature.Round(serverY);
        // An angle that is not finite becomes -1, the value for no angle.
        rec.Angle = float.IsFinite(angle) ? angle : -1f;
        if (attackSpeed != 0) rec.AttackSpeed = attackSpeed;
        var ready = PreloadEntityModelAsync(rec);
        // The record is enough here, because the staged routine later collects records that are
        // not drawn.
        if (!WorldActive) return;
        if (DeferEntitySpawns) { EnqueueDeferredSpawn(vid); return; }
        // Built at once just when nobody waits, so a newcomer does not overtake entities already
        // in the queue.
        if (ready && _liveSpawnQueue.Count == 0 && TakeImmediateSlot()) InstantiateEntityFromRecord(rec);
        else EnqueueLiveSpawn(vid);
    }

    public void EnqueueDeferredSpawn(uint vid)
    {
        // Add returns false for a vid that is already waiting, which makes repeated calls harmless
        // to the queue.
        if (vid == 0 || vid == MainCharacterVid || !_deferredSpawnSet.Add(vid)) return;
        _deferredSpawnQueue.Add(vid);
        // Loading starts early, so the model may be there by the time the staged routine reaches
        // the entity.
        if (_entityRecords.TryGetValue(vid, out var rec)) PreloadEntityModelAsync(rec);
    }

    public void EnqueueLiveSpawn(uint vid)
    {
        if (vid == 0 || vid == MainCharacterVid || !_liveSpawnSet.Add(vid)) return;
        _liveSpawnQueue.Add(vid);
        // Set on the first enqueue and not renewed by repeats, so the wait counts from the
        // beginning.
        _liveSpawnEnqueuedAt[vid] = Now;
    }

    /// <summary>
    /// Overwrites the entry with the last one and cuts the end, which avoids shifting the list.
    /// Removing index 1 from A, B, C, D leaves A, D, C. The order is lost, which does not matter
    /// because spawns are chosen by distance.
    /// </summary>
    private void RemoveLiveSpawnAt(int index, uint vid)
    {
        var last = _liveSpawnQueue.Count - 1;
        _liveSpawnQueue[index] = _liveSpawnQueue[last];
        _liveSpawnQueue.RemoveAt(last);
        _liveSpawnSet.Remove(vid);
        _liveSpawnEnqueuedAt.Remove(vid);
    }

    public void ClearLiveSpawnQueue()
    {
        _liveSpawnQueue.Clear();
        _liveSpawnSet.Clear();
        _liveSpawnEnqueuedAt.Clear();
    }

    /// <summary>
    /// Spawns are ordered by distance from here. Before the body exists, the last server
    /// coordinates take its place.
    /// </summary>
    private Vector3 SpawnReference() =>
        LocalPlayerObject?.Transform.Position ?? Hub.Map.ServerToSceneXZ(MainCharacterServerX, MainCharacterServerY);

    /// <summary>
    /// Squared distance on the ground plane, enough for comparing and without a root. A missing
    /// record sorts last.
    /// </summary>
    public float ComputeEntityDistSqToPlayer(EntityRecord? rec, Vector3 reference)
    {
        if (rec == null) return float.MaxValue;
        var p = Hub.Map.ServerToSceneXZ(rec.ServerX, rec.ServerY);
        var dx = p.X - reference.X; var dz = p.Z - reference.Z;
        return dx * dx + dz * dz;
    }

    private bool IsDrawn(uint vid) => _activeEntities.TryGetValue(vid, out var o) && o.IsAlive();

    public void PollPendingAssetLoads() => VelmoraAssetManager.PollPendingAsyncTemplates();

    /// <summary>
    /// Builds the nearest waiting entities within a count and a time limit. Each pass scans the
    /// whole queue, since every build changes it and models may have become ready. Does nothing
    /// while spawns are deferred, so the staged routine has to clear that flag before calling it.
    /// </summary>
    public void DrainLiveSpawnQueue()
    {
        if (!WorldActive || DeferEntitySpawns || _liveSpawnQueue.Count == 0) return;
        var t0 = Now;
        var reference = SpawnReference();
        for (var made = 0; made < LiveSpawnsPerFrame; made++)
        {
            if (made > 0 && Now - t0 > LiveSpawnBudgetSeconds) break;
            if (_liveSpawnQueue.Count == 0) break;
            int readyIdx = -1, fallbackIdx = -1;
            float readyD = float.MaxValue, fallbackD = float.MaxValue;
            for (var i = _liveSpawnQueue.Count - 1; i >= 0; i--)
            {
                if (i >= _liveSpawnQueue.Count) continue;
                var vid = _liveSpawnQueue[i];
                // Entries that need no build any more, with their record gone or an object already
                // drawn, are cleared out during the scan.
                if (!_entityRecords.TryGetValue(vid, out var rec) || vid == MainCharacterVid || IsDrawn(vid)) { RemoveLiveSpawnAt(i, vid); continue; }
                var d = ComputeEntityDistSqToPlayer(rec, reference);
                if (!IsEntityModelReady(rec))
                {
                    PreloadEntityModelAsync(rec);
                    // After 0.35 s of waiting an entity may be built without its model being
                    // ready, so that one slow load does not keep it invisible. A vid with no
                    // recorded time counts as having waited 0 s.
                    if (t0 - _liveSpawnEnqueuedAt.GetValueOrDefault(vid, t0) >= 0.35 && d < fallbackD) { fallbackD = d; fallbackIdx = i; }
                }
                else if (d < readyD) { readyD = d; readyIdx = i; }
            }
            // A ready entity comes first even if a fallback one is nearer; the fallback serves
            // when nothing is ready.
            var pick = readyIdx >= 0 ? readyIdx : fallbackIdx;
            // Entries remain but none may be built yet, so the rest of this call would find
            // nothing.
            if (pick < 0) break;
            var chosen = _liveSpawnQueue[pick];
            RemoveLiveSpawnAt(pick, chosen);
            if (chosen != MainCharacterVid && _entityRecords.TryGetValue(chosen, out var r)) InstantiateEntityFromRecord(r);
        }
    }

    public void StopStagedSpawn()
    {
        // Stops the routine wherever it stands. DeferEntitySpawns keeps its value, and while that
        // is true new entities still go to the deferred queue.
        if (_stagedSpawnRoutine != null) Hub.StopRoutine(_stagedSpawnRoutine);
        _stagedSpawnRoutine = null;
    }

    /// <summary>Stops a running staged spawn and starts it again (every map load ends with one).</summary>
    public void RestartStagedSpawn()
    {
        if (_stagedSpawnRoutine != null) Hub.StopRoutine(_stagedSpawnRoutine);
        _stagedSpawnRoutine = Hub.StartRoutine(DrainDeferredEntitiesAndFinishLoadingRoutine());
    }

    /// <summary>
    /// Builds the entities around the player behind the loading overlay, nearest first and spread
    /// over frames, then opens the game. It leaves its loop when things go quiet, when the time cap
    /// is reached or when the world goes inactive. The steps after the loop run in each of these
    /// cases.
    /// </summary>
    private IEnumerator DrainDeferredEntitiesAndFinishLoadingRoutine()
    {
        var overlay = VelmoraLoadingOverlay.Instance;
        DeferEntitySpawns = true;
        // Vids from the live queue are not lost: those with a record and no object are picked up
        // by the loop that follows.
        ClearLiveSpawnQueue();
        foreach (var vid in _entityRecords.Keys.ToList())
            if (vid != MainCharacterVid && !IsDrawn(vid)) EnqueueDeferredSpawn(vid);
        // Local working list. Entities that arrive while the routine runs enter the deferred queue
        // and are moved over at the start of each frame.
        var pending = new List<uint>(128);
        var spawned = 0;
        var quiet = 0;
        var w0 = Now;
        while (WorldActive && Now - w0 < StagedSpawnCapSeconds)
        {
            VelmoraAssetManager.PollPendingAsyncTemplates();
            foreach (var vid in _deferredSpawnQueue)
            {
                // Once moved, the vid leaves the set, so it can be queued again if the server
                // sends it anew. A double entry is sorted out later because its object is drawn by
                // then.
                _deferredSpawnSet.Remove(vid);
                if (vid == MainCharacterVid || !_entityRecords.TryGetValue(vid, out var rec)) continue;
                PreloadEntityModelAsync(rec);
                pending.Add(vid);
            }
            _deferredSpawnQueue.Clear();
            var reference = SpawnReference();
            var f0 = Now;
            var madeThisFrame = 0;
            for (var made = 0; made < StagedSpawnsPerFrame; made++)
            {
                if (made > 0 && Now - f0 > StagedSpawnBudgetSeconds) break;
                // For the first 0.45 s entities with ready models are preferred. After that, or
                // when no load is outstanding, the nearest is taken whatever the state of its
                // model.
                var acceptAny = Now - w0 > 0.45 || VelmoraAssetManager.PendingAsyncTemplateCount == 0;
                var best = -1;
                var bestD = float.MaxValue;
                for (var i = pending.Count - 1; i >= 0; i--)
                {
                    var vid = pending[i];
                    if (!_entityRecords.TryGetValue(vid, out var rec) || vid == MainCharacterVid || IsDrawn(vid))
                    {
                        pending[i] = pending[^1];
                        pending.RemoveAt(pending.Count - 1);
                        // The removal moved the last entry into the gap. If best pointed at that
                        // last entry, its index now lies past the end and has to be given up.
                        if (best >= pending.Count) best = -1;
                        continue;
                    }
                    if (!acceptAny && !IsEntityModelReady(rec)) continue;
                    var d = ComputeEntityDistSqToPlayer(rec, reference);
                    if (d < bestD) { bestD = d; best = i; }
                }
                if (best < 0) break;
                var chosen = pending[best];
                pending[best] = pending[^1];
                pending.RemoveAt(pending.Count - 1);
                // The indexer cannot miss, because the scan just above has found a record for the
                // chosen vid.
                InstantiateEntityFromRecord(_entityRecords[chosen]);
                spawned++;
                madeThisFrame++;
            }
            // Something was built or still waits, so the quiet count starts over and the work goes
            // on in the next frame.
            if (madeThisFrame > 0 || pending.Count > 0)
            {
                quiet = 0;
                if (overlay is { IsShowing: true })
                    overlay.SetRealProgress(0.88f + 0.11f * spawned / Math.Max(spawned + _deferredSpawnQueue.Count + pending.Count, 1), "Bölgeye giriş tamamlanıyor...");
                yield return null;
                continue;
            }
            quiet++;
            if (spawned > 0)
            {
                // Once entities were built, two quiet frames in a row without outstanding loads
                // end the loop, which leaves time for stragglers among the packets.
                if (quiet < 2 || VelmoraAssetManager.PendingAsyncTemplateCount > 0) { yield return null; continue; }
                break;
            }
            // Nothing has been built yet. The first 0.35 s are waited out, because the server's
            // first entities may still be on the way; after that the map counts as empty.
            if (Now - w0 <= 0.35) { yield return null; continue; }
            break;
        }
        // Has to come before the leftovers are handed over, as DrainLiveSpawnQueue returns at once
        // while spawns are deferred.
        DeferEntitySpawns = false;
        // What the time cap left behind joins the live queue. EnqueueLiveSpawn drops double
        // entries between the two lists.
        foreach (var vid in pending) EnqueueLiveSpawn(vid);
        foreach (var vid in _deferredSpawnQueue) EnqueueLiveSpawn(vid);
        _deferredSpawnQueue.Clear();
        _deferredSpawnSet.Clear();
        DrainLiveSpawnQueue();
        // Places the player once more from the server coordinates, with the terrain bounds and
        // height as they are now.
        if (Hub.hasInitialPosition) PositionLocalPlayer(false);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Staged spawn drew {0} entities on map #{1} in {2:F0} ms (records={3}, templates={4}, live queue={5})",
            spawned, Hub.CurrentMapIndex, (Now - w0) * 1000, _entityRecords.Count, VelmoraAssetManager.CachedTemplateCount, _liveSpawnQueue.Count));
        yield return null;
        // Cleared one frame after the last spawns. Until then SyncBlocked holds and no pushed
        // positions are sent.
        Hub._isLoadingMapScene = false;
        Hub._warpPendingUntilSpawn = false;
        Hub._warpStartedAt = -1;
        // Cleared before the code below can start another load, so IsStagedSpawnRunning is false
        // from here on and a restart does not try to stop this ending routine.
        _stagedSpawnRoutine = null;
        // Another warp was asked for during the load. The new map is loaded and the routine ends
        // here, so the warp is not reported as complete and the overlay is not hidden.
        if (Hub.Map._pendingWarpReload)
        {
            Hub.Map._pendingWarpReload = false;
            Hub.Map.LoadSceneForCurrentMap();
            yield break;
        }
        Hub.CompleteWarpAfterSpawn();
        if (overlay is { IsShowing: true })
        {
            overlay.SetRealProgress(1f, Hub.CurrentMapName + " hazır!");
            overlay.Hide(0.28f);
        }
    }

    public void DestroyEntity(uint vid)
    {
        // Combat is told first, while object and record can still be looked up; both are null for
        // an unknown vid.
        Hub.Combat.NoteEntityRemoved(vid, _activeEntities.GetValueOrDefault(vid), _entityRecords.GetValueOrDefault(vid));
        _entityRecords.Remove(vid);
        _liveSpawnSet.Remove(vid);
        _liveSpawnEnqueuedAt.Remove(vid);
        // Taken out of the table before it is destroyed. An object that is already dead is just
        // forgotten.
        if (_activeEntities.Remove(vid, out var obj) && obj.IsAlive()) CharacterAssembly.DestroyDetached(obj);
    }

    // ---- Building one entity's object ----------------------------------------------------------

    public void InstantiateEntityFromRecord(EntityRecord? rec)
    {
        if (rec == null || rec.Vid == MainCharacterVid) return;
        if (_activeEntities.TryGetValue(rec.Vid, out var existing))
        {
            if (existing.IsAlive())
            {
                // An object that already lives is not built again. Types 0, 1 and 8 are sent to
                // the recorded position if they are off by more than 0.5 scene units; the last
                // argument turns true beyond 12. A gap of 3 gives 9, so it moves with false.
                if (existing.GetComponent<NetworkedEntity>() is { } ne && rec.EntityType is 0 or 1 or 8)
                {
                    var target = Hub.Map.ServerToSceneXZ(rec.ServerX, rec.ServerY);
                    var dx = target.X - existing.Transform.Position.X; var dz = target.Z - existing.Transform.Position.Z;
                    var d2 = dx * dx + dz * dz;
                    if (d2 > 0.25f) ne.SetMoveTarget(0, target.X, target.Z, MapFeature.ServerAngleToSceneYaw(rec.Angle), 450, d2 > 144f);
                }
                return;
            }
            // The table still held a destroyed object, which makes room for the new one.
            _activeEntities.Remove(rec.Vid);
        }
        var xz = Hub.Map.ServerToSceneXZ(rec.ServerX, rec.ServerY);
        var y = Hub.Map.GetTerrainHeightAt(xz);
        var pos = new Vector3(xz.X, y, xz.Z);
        var yaw = MapFeature.ServerAngleToSceneYaw(rec.Angle);
        // A negative yaw stands for no direction and is built as 0.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw < 0 ? 0 : yaw) * MathF.PI / 180f);
        var inv = CultureInfo.InvariantCulture;
        // Portals need no body, capsule or feet offset, just the effect, an optional gate and the
        // component that carries their identity.
        if (rec.EntityType is 3 or 9)
        {
            var portal = new SceneObject(string.Format(inv, "Portal_{0}_{1}", rec.Vid, rec.Race));
            portal.Transform.SetPositionAndRotation(pos, rotation);
            VelmoraEffectsManager.AttachPortalEffect(portal, rec.Race, rec.EntityType, null);
            // The swirl stands in a gate of its own when the bundles carry one.
            if (VelmoraAssetManager.TryLoadAssetByBaseName<Template>(PortalGateModel) is { } gate && gate.Instantiate(portal.Transform) is { } gateObject)
                gateObject.Name = PortalGateModel;
            var pne = portal.AddComponent<NetworkedEntity>();
            pne.raceNum = rec.Race; pne.entityType = rec.EntityType; pne.vid = rec.Vid; pne.entityName = rec.Name;
            _activeEntities[rec.Vid] = portal;
            return;
        }
        SceneObject? obj = null;
        var catalogModel = false;
        if (IsCatalogType(rec.EntityType) && OrvaneDatabase.GetModelNameForVnum(rec.Race) is { Length: > 0 } baseName
            && VelmoraAssetManager.TryLoadAssetByBaseName<Template>(baseName) is { } catalog)
        {
            obj = catalog.Instantiate(null, pos, rotation);
            if (obj != null)
            {
                catalogModel = true;
                // Sized without regard to scale. The later call for types that are not players
                // finds this collider and leaves it, so these measures last.
                EnsureTriggerCapsule(obj, 0.65f, 1.6f, 0.8f, false);
            }
        }
        var isPlayer = rec.EntityType is 6 or 7;
        // A monster of the player race range without a model is a placeholder, never a player body.
        if (obj == null && (isPlayer || (rec.Race < 9 && rec.EntityType != 0)))
        {
            var template = isPlayer && rec.Race <= 7 ? CharacterAssembly.TryLoadCharacterModelFromBundle(rec.Race, rec.ArmorVnum) : null;
            // Used when there is no body for the armour. A race above 7 is folded onto 0 to 3 by
            // its two low bits, so 10 becomes 2.
            template ??= Hub.GetRemotePlayerTemplate(rec.Race > 7 ? (ushort)(rec.Race & 3) : rec.Race);
            if (template != null && template.Instantiate(null, pos, rotation) is { } body)
            {
                obj = body;
                var a = body.GetComponentInChildren<Animator>(true) ?? body.AddComponent<Animator>();
                a.ApplyRootMotion = false;
                if (GetAnimatorControllerForRace(rec.Race) is { } c) a.Controller = c;
                // Remote bodies are moved through NetworkedEntity, so a PlayerMovement that comes
                // with the template is switched off.
                if (body.GetComponent<PlayerMovement>() is { } pm) pm.Enabled = false;
            }
        }
        obj ??= CreatePlaceholderEntity(rec.Race, rec.EntityType, pos, rotation);
        // Catalog models keep the scale they were made with; bodies and placeholders are brought
        // to a common size.
        if (!catalogModel) CharacterAssembly.NormalizeCharacterScale(obj, isPlayer ? 1.02f : 0.95f);
        if (isPlayer)
        {
            EnsureTriggerCapsule(obj, 0.55f, 1.85f, 0.92f, true);
            // Remembers which model the body has, for the check in
            // RefreshRemotePlayerEquipmentInPlace.
            rec.SpawnedArmorModelKey = CharacterAssembly.ResolveArmorModelKey(rec.Race, rec.ArmorVnum);
        }
        else EnsureTriggerCapsule(obj, 0.65f, 1.6f, 0.8f, true);
        obj.Name = string.Format(inv, "Entity_{0}_Race_{1}", rec.Vid, rec.Race);
        CharacterAssembly.ConfigureCharacterRenderers(obj);
        float foot;
        if (isPlayer)
        {
            var own = CharacterAssembly.GetCharacterOwnAnimator(obj);
            if (own != null)
            {
                own.ApplyRootMotion = false;
                if (GetAnimatorControllerForRace(rec.Race) is { } c) own.Controller = c;
            }
            CharacterAssembly.ApplyArmorCostumeAndSkin(obj, rec.Race, rec.ArmorVnum, rec.SpawnedArmorModelKey);
            CharacterAssembly.AttachWeaponToCharacter(obj, rec.WeaponVnum, rec.Race, rec.MountVnum != 0);
            RefreshBladeAura(obj, rec.BladeAura, rec.IsGMFlag || rec.GmBladeAura);
            CharacterAssembly.AttachHairToCharacter(obj, rec.Race, rec.HairVnum);
            CharacterAssembly.AttachSashToCharacter(obj, rec.SashVnum);
            if (rec.MountVnum != 0) CharacterAssembly.AttachMountToCharacter(obj, rec.MountVnum);
            if (rec.IsGMFlag) VelmoraEffectsManager.AttachGMEmblem(obj);
            // Measured after armour and mount are attached, since they can shift the lowest point.
            foot = CharacterAssembly.ComputeFeetGroundOffset(obj);
        }
        else if (catalogModel)
        {
            if (!_cachedRaceFeetOffset.TryGetValue(rec.Race, out foot))
            {
                foot = CharacterAssembly.ComputeFeetGroundOffset(obj);
                // Beyond 256 races the offset is still measured, just no longer kept, which bounds
                // the cache.
                if (_cachedRaceFeetOffset.Count < 256) _cachedRaceFeetOffset[rec.Race] = foot;
            }
        }
        else foot = CharacterAssembly.ComputeFeetGroundOffset(obj);
        obj.Transform.Position = new Vector3(pos.X, pos.Y + foot, pos.Z);
        var ne2 = obj.AddComponent<NetworkedEntity>();
        ne2.raceNum = rec.Race; ne2.entityType = rec.EntityType; ne2.vid = rec.Vid;
        ne2.guildId = rec.GuildId; ne2.empire = rec.Empire; ne2.alignment = rec.Alignment; ne2.pkMode = rec.PkMode;
        ne2.armorVnum = rec.ArmorVnum; ne2.weaponVnum = rec.WeaponVnum; ne2.sashVnum = rec.SashVnum; ne2.mountVnum = rec.MountVnum;
        ne2.attackSpeed = rec.AttackSpeed == 0 ? (byte)100 : rec.AttackSpeed;
        ne2.SetMovingSpeed(rec.MovingSpeed == 0 ? (byte)100 : rec.MovingSpeed);
        ne2.walkMode = rec.WalkMode; ne2.characterPosition = rec.CharacterPosition;
        if (rec.OwnerVid != 0) ne2.SetSyncOwner(rec.OwnerVid);
        ne2.modelFacesMinusZ = catalogModel;
        ne2.feetGroundOffset = foot;
        ne2.RefreshAnimators();
        VelmoraStatusStateController.Ensure(obj, false)?.ApplyAffectFlags(rec.AffectFlag0, rec.AffectFlag1);
        // An entity that was already dead when it came into view is put into that state here.
        if ((rec.StateFlag & 1) != 0) ne2.TriggerDead();
        // Level and guild are passed on even when the name has not arrived yet; the additional
        // info packet sets the name later.
        if (rec.Name.Length > 0) ne2.SetAdditionalInfo(rec.Name, rec.Level, rec.GuildId, rec.Empire);
        else if (rec.Level != 0 || rec.GuildId != 0) ne2.SetAdditionalInfo("", rec.Level, rec.GuildId, rec.Empire);
        if (rec.IsGMFlag) ne2.SetGMFlag(true);
        ne2.SetAlignment(rec.Alignment, rec.PkMode);
        ne2.SetTargetPosition(pos.X, pos.Z, yaw, true);
        // Entered once the object is complete, because IsDrawn and the packet handlers treat an
        // entry as ready for use.
        _activeEntities[rec.Vid] = obj;
        if (rec.EntityType == 0 && (rec.StateFlag & 1) == 0) VelmoraEffectsManager.AttachBossPassiveAuras(obj, rec.Race);
        // A shop sign may have become known before the object existed, so it is fetched here.
        if (Hub.Trading.TryGetShopSign(rec.Vid, out var sign)) ne2.SetNormalShopSign(sign);
    }

    /// <summary>
    /// Gives the object a trigger capsule. The flag together with a height above 1.8 singles out
    /// the call for players: there an existing capsule becomes a trigger, and a collider of another
    /// shape gets a capsule beside it. In the other calls a collider that is already present is
    /// left as it is.
    /// </summary>
    private static void EnsureTriggerCapsule(SceneObject obj, float radius, float height, float centerY, bool divideByScale)
    {
        if (obj.GetComponentInChildren<Collider>(true) is CapsuleCollider existing && divideByScale && height > 1.8f) { existing.IsTrigger = true; return; }
        if (obj.GetComponentInChildren<Collider>(true) != null && !(divideByScale && height > 1.8f)) return;
        // Dividing by the scale keeps the size in the world: radius 0.55 at scale 1.1 is set as
        // 0.5. A scale of 0.05 or less is taken as 1, so the measures do not blow up.
        var s = obj.Transform.LocalScale.Y > 0.05f ? obj.Transform.LocalScale.Y : 1f;
        if (!divideByScale) s = 1f;
        var c = obj.AddComponent<CapsuleCollider>();
        c.IsTrigger = true;
        c.Radius = radius / s;
        c.Height = height / s;
        c.Center = new Vector3(0, centerY / s, 0);
    }

    // Shared by every placeholder: they are many and never change.
    private static readonly Mesh PlaceholderSphere = MeshBuilder.Sphere(0.5f);
    private static readonly Mesh PlaceholderCylinder = MeshBuilder.Cylinder(0.5f, 1f, 12, null, 0.5f);
    /// <summary>
    /// CreatePlaceholderEntity picks from this array by position, so the order must match its kind
    /// numbers 0 to 3.
    /// </summary>
    private static readonly Material[] PlaceholderMaterials =
    [
        new(Shader.Find("Standard"), "Placeholder_Npc") { Color = new Engine.Rendering.Color(0.25f, 0.85f, 0.35f, 1f) },
        new(Shader.Find("Standard"), "Placeholder_Stone") { Color = new Engine.Rendering.Color(0.55f, 0.25f, 0.85f, 1f) },
        new(Shader.Find("Standard"), "Placeholder_Monster") { Color = new Engine.Rendering.Color(0.85f, 0.25f, 0.25f, 1f) },
        new(Shader.Find("Standard"), "Placeholder_Player") { Color = new Engine.Rendering.Color(0.25f, 0.55f, 1f, 1f) },
    ];

    public static SceneObject CreatePlaceholderEntity(ushort race, byte type, Vector3 position, Quaternion rotation)
    {
        var stone = type == 2;
        var obj = new SceneObject("Placeholder");
        obj.Transform.SetPositionAndRotation(position, rotation);
        obj.Transform.LocalScale = stone ? new Vector3(1.2f, 1.4f, 1.2f) : new Vector3(0.75f, 1.1f, 0.75f);
        obj.AddComponent<MeshFilter>().SharedMesh = stone ? PlaceholderSphere : PlaceholderCylinder;
        // Type decides first and race after it: type 1 gives 0, type 2 gives 1, then a race above
        // 7 gives 2 and the rest 3. Type 0 with race 101 therefore becomes 2.
        var kind = type == 1 ? 0 : stone ? 1 : race > 7 ? 2 : 3;
        obj.AddComponent<MeshRenderer>().SharedMaterial = PlaceholderMaterials[kind];
        var col = obj.AddComponent<CapsuleCollider>();
        col.IsTrigger = true;
        return obj;
    }

    /// <summary>Shows or hides the blade auras of the character's right-hand swords.</summary>
    public static void RefreshBladeAura(SceneObject? root, bool visible, bool isGM)
    {
        if (root == null) return;
        // Inactive children are searched as well, otherwise an aura that was hidden could not be
        // found to show it again.
        foreach (var aura in root.GetComponentsInChildren<VelmoraBladeAura>(true)) aura.SetVisible(visible, isGM);
    }

    /// <summary>
    /// Swaps hair, weapons, sash and mount on the existing body; false when the armour needs
    /// another body, so the caller rebuilds the entity where it stands.
    /// </summary>
    public bool RefreshRemotePlayerEquipmentInPlace(EntityRecord rec, SceneObject obj)
    {
        var key = CharacterAssembly.ResolveArmorModelKey(rec.Race, rec.ArmorVnum);
        // The record already holds the new armour, while SpawnedArmorModelKey still describes the
        // body that stands there. If they differ, nothing has been touched yet and the caller can
        // rebuild.
        if (!string.Equals(key, rec.SpawnedArmorModelKey, StringComparison.OrdinalIgnoreCase)) return false;
        CharacterAssembly.ApplyArmorCostumeAndSkin(obj, rec.Race, rec.ArmorVnum, rec.SpawnedArmorModelKey);
        CharacterAssembly.AttachWeaponToCharacter(obj, rec.WeaponVnum, rec.Race, rec.MountVnum != 0);
        RefreshBladeAura(obj, rec.BladeAura, rec.IsGMFlag || rec.GmBladeAura);
        CharacterAssembly.AttachHairToCharacter(obj, rec.Race, rec.HairVnum);
        CharacterAssembly.AttachSashToCharacter(obj, rec.SashVnum);
        CharacterAssembly.AttachMountToCharacter(obj, rec.MountVnum);
        if (obj.GetComponent<NetworkedEntity>() is { } ne)
        {
            // The component keeps its own copy of the equipment, which has to follow the record.
            ne.armorVnum = rec.ArmorVnum; ne.weaponVnum = rec.WeaponVnum; ne.sashVnum = rec.SashVnum; ne.mountVnum = rec.MountVnum;
            ne.feetGroundOffset = CharacterAssembly.ComputeFeetGroundOffset(obj);
        }
        return true;
    }

    /// <summary>
    /// Replaces the body and puts the new one where the old one stood. The recorded server position
    /// may lie ahead of an entity that is still walking, so building from it alone would make it
    /// jump.
    /// </summary>
    public void RespawnRemoteEntityPreservingLiveTransform(uint vid, EntityRecord rec, SceneObject? old)
    {
        var had = old.IsAlive();
        var oldPos = had ? old!.Transform.Position : Vector3.Zero;
        var oldRot = had ? old!.Transform.Rotation : Quaternion.Identity;
        if (had) CharacterAssembly.DestroyDetached(old!);
        // Must happen before the build, which would otherwise find the old entry first.
        _activeEntities.Remove(vid);
        InstantiateEntityFromRecord(rec);
        // Without a live predecessor there is no place to restore, and the new object stays at the
        // recorded position.
        if (!had || LiveObject(vid) is not { } now) return;
        var ne = now.GetComponent<NetworkedEntity>();
        var foot = ne?.feetGroundOffset ?? 0;
        // The height is worked out again with the new body's feet offset, as the old height
        // contained the old one.
        now.Transform.Position = new Vector3(oldPos.X, Hub.Map.GetTerrainHeightAt(oldPos) + foot, oldPos.Z);
        now.Transform.Rotation = oldRot;
        // The movement target is set to the same spot, since the build had set it to the recorded
        // position.
        ne?.SetTargetPosition(oldPos.X, oldPos.Z, now.Transform.EulerAngles.Y, true);
    }
}

/// <summary>
/// Lets callers look for an animator from a component in one step, inactive children included,
/// which fits into a null-conditional chain such as the one in PositionLocalPlayer.
/// </summary>
internal static class AnimatorLookup
{
    public static Animator? GetComponentInChildrenAnimator(this Component c) => c.SceneObject.GetComponentInChildren<Animator>(true);
}
