/*
 * Runs the client side of fishing and mining: it judges the held weapon and the bait, sends the
 * cast request and turns the server's packets into flags, animations, effects and notices. A cast
 * leaves through SendFishing, which may first bait the rod and turn the player to water;
 * HandleFishingPacket then sets or clears the fishing flags and starts the delayed notice and
 * rebait. Each delayed fishing step carries the FishingGeneration it was started with and gives up
 * when that number has moved on. Mining starts from HandleDigMotionPacket, which keeps one loop
 * per miner in _digRoutines. The bait preferences are read from the store on first use, so their
 * readers go through EnsureBaitPrefsLoaded.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;

namespace Velmora.Client.Session.Features;

/// <summary>What the water search asks of a map: is this scene point water.</summary>
internal interface IWaterProbe
{
    /// <summary>
    /// Takes only the ground plane, X and Z; the height plays no part in the search.
    /// </summary>
    bool IsWater(float worldX, float worldZ);
}

/// <summary>
/// Fishing and mining: the rules about rods, baits and pickaxes, the bait preferences, the local
/// fishing state and its delayed steps, and the dig loops of every miner in view.
/// </summary>
internal sealed class GatheringFeature : SessionFeature
{
    internal GatheringFeature(GameNetworkManager hub) : base(hub) { }

    /// <summary>
    /// These two texts are the keys in the player's store, so changing one makes the saved
    /// preference read as missing.
    /// </summary>
    public const string PrefAutoBaitVnum = "Velmora_AutoBaitVnum";
    public const string PrefAutoRebaitEnabled = "Velmora_AutoRebaitEnabled";

    /// <summary>The attribute bit of water cells in the walkability grid.</summary>
    public const byte WaterAttribute = 2;

    /// <summary>
    /// Caps the packet's byte count, which could reach 255: a loop lasts at most 20 × 1.15 = 23
    /// seconds.
    /// </summary>
    public const int MaxDigSwings = 20;
    public const float DigSwingSeconds = 1.15f;
    /// <summary>
    /// A new cast within this delay drops the waiting notice, because the cast raises the
    /// generation.
    /// </summary>
    public const float ResultNoticeSeconds = 1.8f;

    /// <summary>
    /// Each of these three handles is set while its step waits. The step nulls its own handle when
    /// it wakes, and StopAndForget does so when the step is cut short.
    /// </summary>
    private Routine? _fishingResultRoutine;
    private Routine? _autoRebaitRoutine;
    private Routine? _delayedCastRoutine;
    /// <summary>
    /// Keyed by the miner's vid, so a new dig packet can find and stop the loop that miner already
    /// has.
    /// </summary>
    private readonly Dictionary<uint, Routine> _digRoutines = new();

    /// <summary>
    /// Negative infinity lets the first request through: now minus it is infinite and so never
    /// below the minimum gap.
    /// </summary>
    private double _lastFishingRequestAt = double.NegativeInfinity;
    /// <summary>
    /// Marked by automatic baiting and also by a bait the player uses by hand, so both hold the
    /// next automatic use back.
    /// </summary>
    private double _lastAutoBaitAt = double.NegativeInfinity;

    private bool _prefsLoaded;
    /// <summary>
    /// The number as stored, which need not be bait; the two getters test it before they hand it
    /// out.
    /// </summary>
    private uint _storedBaitVnum;
    private bool _autoRebait = true;
    /// <summary>
    /// Filled from the rod's socket by PreferredBaitVnum and not overwritten once it is non-zero,
    /// so a later change of rod leaves it as it is.
    /// </summary>
    private uint _rodBaitThisRun;
    /// <summary>
    /// Limits the missing-bait notice to one until bait is found again, another preference is set
    /// or the switch is changed.
    /// </summary>
    private bool _outOfBaitNoticed;

    /// <summary>
    /// Turned on by the server's cast packet and not by SendFishing, so it is still false between
    /// the request and the answer.
    /// </summary>
    public bool IsLocalPlayerFishing { get; set; }
    public bool IsFishBiting { get; set; }
    /// <summary>
    /// Stays 0 after a bite until the catch information names the item, which may be something
    /// other than a fish.
    /// </summary>
    public uint CurrentBiteFishVnum { get; set; }

    /// <summary>Raised by every cast, local cancel and reset, so a delayed fishing step of an older cast knows it is stale.</summary>
    public int FishingGeneration { get; private set; }

    /// <summary>Miners whose dig loop runs.</summary>
    public IReadOnlyCollection<uint> DiggingMiners => _digRoutines.Keys;

    /// <summary>
    /// The scope makes no difference here: each reset ends fishing and all dig loops. The bait
    /// preferences and the two time marks are kept.
    /// </summary>
    internal override void Reset(SessionResetScope scope)
    {
        IsLocalPlayerFishing = false;
        IsFishBiting = false;
        CurrentBiteFishVnum = 0;
        // Raised as well as stopping the routines, so a step holding the old number fails its
        // check if it still wakes.
        FishingGeneration++;
        StopAndForget(ref _fishingResultRoutine);
        StopAndForget(ref _autoRebaitRoutine);
        StopAndForget(ref _delayedCastRoutine);
        if (Hub.LocalPlayerObject is { } lp) VelmoraEffectsManager.ClearFishingEffects(lp);
        foreach (var r in _digRoutines.Values) Hub.StopRoutine(r);
        _digRoutines.Clear();
    }

    /// <summary>
    /// Takes the field by reference so that the handle is nulled together with the stop; a field
    /// that is already null is left alone.
    /// </summary>
    private void StopAndForget(ref Routine? routine)
    {
        if (routine != null) Hub.StopRoutine(routine);
        routine = null;
    }

    // ---- Item rules --------------------------------------------------------------------------

    private ushort Weapon => Hub.Entities.MainCharacterWeaponVnum;

    /// <summary>
    /// Vnums 27400 to 27590 count as rods without a look at the item table; any other weapon needs
    /// a table entry of type 13 or 7. No weapon, vnum 0, is never a rod.
    /// </summary>
    public bool IsHoldingFishingRod()
    {
        var w = Weapon;
        if (w == 0) return false;
        if (w is >= 27400 and <= 27590) return true;
        return OrvaneDatabase.TryGetItemMeta(w, out var meta) && meta.Type is 13 or 7;
    }

    /// <summary>
    /// Works as the rod test does: 29101 to 29110 pass without the table, others need type 24.
    /// </summary>
    public bool IsHoldingPickaxe()
    {
        var w = Weapon;
        if (w == 0) return false;
        if (w is >= 29101 and <= 29110) return true;
        return OrvaneDatabase.TryGetItemMeta(w, out var meta) && meta.Type == 24;
    }

    /// <summary>
    /// Both ends belong to the range, which makes 14 race numbers.
    /// </summary>
    public static bool IsOreVeinNpc(ushort race) => race is >= 20047 and <= 20060;

    /// <summary>
    /// The three fixed vnums pass without the table. Any other item must have both type 3 and
    /// subtype 6, so type 3 alone is not enough.
    /// </summary>
    public static bool IsBaitItemVnum(uint vnum) =>
        vnum is >= 27800 and <= 27802 || (OrvaneDatabase.TryGetItemProtoMeta(vnum, out var meta) && meta.Type == 3 && meta.SubType == 6);

    /// <summary>
    /// Turns the rod's socket number back into the item that put it there, for example 20 into
    /// 27801. An unlisted number gives 0, which PreferredBaitVnum treats as no known bait.
    /// </summary>
    public static uint GetBaitVnumForSocketValue(int socket) => socket switch
    {
        10 => 27800,
        20 => 27801,
        40 => 27802,
        _ => 0,
    };

    /// <summary>
    /// Falls back to the item table's name, and to a general word when that is null or empty, so a
    /// notice always has a subject.
    /// </summary>
    public static string GetBaitLabelForVnum(uint vnum) => vnum switch
    {
        27800 => "Hamur",
        27801 => "Solucan",
        27802 => "Minik Balık",
        _ => OrvaneDatabase.GetItemName(vnum) is { Length: > 0 } name ? name : "Yem",
    };

    /// <summary>The bait the held rod carries (its socket 2), 0 without a rod or without bait.</summary>
    public int GetEquippedRodBaitValue()
    {
        // Tested first so that socket 2 of some other weapon is not read as bait.
        if (!IsHoldingFishingRod()) return 0;
        // The weapon slot is equipment cell 4; inventory-window cells count it from 180.
        foreach (var item in Hub.EquipmentItems.Values)
        {
            // Brings both numberings to one: 184 becomes 4, and 4 stays 4.
            var cell = item.Cell >= 180 ? item.Cell - 180 : item.Cell;
            // An item with fewer than three sockets is passed over, which ends in 0 just as an
            // empty rod does.
            if (cell == 4 && item.Vnum != 0 && item.Sockets.Length >= 3) return item.Sockets[2];
        }
        return 0;
    }

    // ---- Bait preferences --------------------------------------------------------------------

    private void EnsureBaitPrefsLoaded()
    {
        if (_prefsLoaded) return;
        // Set before the reads, so the store is consulted once even if a read throws.
        _prefsLoaded = true;
        var store = Hub.Runtime.Store;
        // A negative stored number becomes 0; cast directly to uint it would wrap to a huge vnum.
        _storedBaitVnum = (uint)Math.Max(0, store.GetInt(PrefAutoBaitVnum, 0));
        // A missing key reads as 1, so automatic baiting is on until the player turns it off.
        _autoRebait = store.GetInt(PrefAutoRebaitEnabled, 1) != 0;
    }

    /// <summary>
    /// The stored preference when it is bait; otherwise the bait the held rod carries, remembered
    /// for this run only. A stored number that is not bait reads as none: automatic baiting must
    /// never use another item.
    /// </summary>
    public uint PreferredBaitVnum
    {
        get
        {
            EnsureBaitPrefsLoaded();
            if (_storedBaitVnum != 0 && IsBaitItemVnum(_storedBaitVnum)) return _storedBaitVnum;
            // Looks at the rod only while nothing is remembered; an empty rod leaves 0, and the
            // next read tries again.
            if (_rodBaitThisRun == 0 && IsHoldingFishingRod()) _rodBaitThisRun = GetBaitVnumForSocketValue(GetEquippedRodBaitValue());
            return _rodBaitThisRun;
        }
    }

    /// <summary>
    /// The preference without the rod fallback of PreferredBaitVnum. Automatic baiting uses this
    /// one, so a bait merely seen on the rod does not make it spend items.
    /// </summary>
    private uint StoredBait
    {
        get
        {
            EnsureBaitPrefsLoaded();
            return _storedBaitVnum != 0 && IsBaitItemVnum(_storedBaitVnum) ? _storedBaitVnum : 0;
        }
    }

    public bool AutoRebaitEnabled
    {
        get
        {
            EnsureBaitPrefsLoaded();
            return _autoRebait;
        }
        set
        {
            EnsureBaitPrefsLoaded();
            // An unchanged value writes nothing to the store and raises no event.
            if (_autoRebait == value) return;
            _autoRebait = value;
            Hub.Runtime.Store.SetInt(PrefAutoRebaitEnabled, value ? 1 : 0);
            Hub.Runtime.Store.Save();
            // Lets the missing-bait notice appear once more after the switch was touched.
            _outOfBaitNoticed = false;
            // No item changed; the inventory event is how listeners learn of the new setting.
            Hub.RaiseInventoryChanged();
        }
    }

    public void SetPreferredBait(uint baitVnum)
    {
        EnsureBaitPrefsLoaded();
        // Anything that is not bait, 0 included, clears the preference.
        _storedBaitVnum = IsBaitItemVnum(baitVnum) ? baitVnum : 0;
        // The store holds signed numbers, so the value is capped before the cast to keep it from
        // turning negative.
        Hub.Runtime.Store.SetInt(PrefAutoBaitVnum, (int)Math.Min(_storedBaitVnum, int.MaxValue));
        Hub.Runtime.Store.Save();
        _outOfBaitNoticed = false;
        Hub.RaiseInventoryChanged();
    }

    /// <summary>
    /// Finds the lowest bag cell holding that bait, whatever order the dictionary gives. On failure
    /// the outputs are cell 0 and window 1, so the return value must be checked.
    /// </summary>
    public bool TryFindInventoryBaitCell(uint baitVnum, out ushort cell, out byte windowType)
    {
        cell = 0;
        windowType = 1;
        if (baitVnum == 0) return false;
        var found = false;
        foreach (var item in Hub.InventoryItems.Values)
        {
            if (item.Vnum != baitVnum || item.Count <= 0) continue;
            // With the bait in cells 12, 5 and 9, met in that order, 12 is taken, 5 replaces it
            // and 9 is skipped.
            if (found && item.Cell >= cell) continue;
            cell = item.Cell;
            // The window goes straight into the item-use request, so a record with window 0 is
            // reported as the bag, window 1.
            windowType = item.WindowType == 0 ? (byte)1 : item.WindowType;
            found = true;
        }
        return found;
    }

    /// <summary>Puts the preferred bait on an empty rod; true when a bait was used.</summary>
    public bool TryAutoAttachPreferredBait(bool notifyIfMissing)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub.isLocalPlayerDead || Frontend.VelmoraLoadingOverlay.IsLoading) return false;
        var bait = StoredBait;
        if (!AutoRebaitEnabled || bait == 0 || !IsHoldingFishingRod()) return false;
        // Compares the raw socket number, so a rod with bait that GetBaitVnumForSocketValue does
        // not know still counts as baited.
        if (IsLocalPlayerFishing || GetEquippedRodBaitValue() != 0) return false;
        var now = Hub.Time.UnscaledTime;
        // The rod reads as empty until the server's item packet arrives; without this gap a second
        // call would spend another bait.
        if (now - _lastAutoBaitAt < 0.45) return false;
        if (!TryFindInventoryBaitCell(bait, out var cell, out var window))
        {
            // Later calls search the bag again, so bait gained afterwards is used without a new
            // setting.
            if (notifyIfMissing && !_outOfBaitNoticed)
            {
                _outOfBaitNoticed = true;
                Hub.PushLocalSystemNotice(GetBaitLabelForVnum(bait) + " tükendi! Otomatik yemleme durdu.");
            }
            return false;
        }
        _outOfBaitNoticed = false;
        _lastAutoBaitAt = now;
        // For a bag item SendItemUse calls back into NoteItemUsed, which marks the time again and
        // stores the same preference.
        Hub.SendItemUse(cell, window, false);
        return true;
    }

    /// <summary>An inventory item was used: a bait becomes the preferred bait.</summary>
    internal void NoteItemUsed(uint vnum)
    {
        // SendItemUse reports each recorded bag item it uses, so the ones that are not bait are
        // turned away here.
        if (!IsBaitItemVnum(vnum)) return;
        // Bait put on by hand also starts the 0.45 second gap, which keeps automatic baiting from
        // adding a second one before the rod's update arrives.
        _lastAutoBaitAt = Hub.Time.UnscaledTime;
        SetPreferredBait(vnum);
    }

    // ---- Casting and pulling -----------------------------------------------------------------

    /// <summary>Casts or pulls the line: the server decides which.</summary>
    public void SendFishing()
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub.isLocalPlayerDead || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        var lp = Hub.LocalPlayerObject;
        // Only a controller that says no stops the request; a missing player or component lets it
        // go on.
        if (lp?.GetComponent<World.VelmoraStatusStateController>() is { CanInteract: false }) return;
        var now = Hub.Time.UnscaledTime;
        // At most one request each half second, since a second one could be taken as a pull right
        // after the cast.
        if (now - _lastFishingRequestAt < 0.5) return;
        _lastFishingRequestAt = now;

        var baited = false;
        // Bait matters only when a cast is about to start; while fishing, this request is a pull
        // and the rod is left alone.
        if (!IsLocalPlayerFishing && IsHoldingFishingRod() && GetEquippedRodBaitValue() == 0) baited = TryAutoAttachPreferredBait(true);

        byte dir = 0;
        if (lp != null)
        {
            // The player is turned only for a cast, and only on a map whose grid is loaded, since
            // the water search reads that grid.
            if (!IsLocalPlayerFishing && VelmoraMapCollision.HasGridForMap(Hub.CurrentMapIndex))
            {
                var forward = Vector3.Transform(Vector3.UnitZ, lp.Transform.Rotation);
                var probe = new GridWaterProbe(Hub, Hub.CurrentMapIndex);
                var p = lp.Transform.Position;
                // Water ahead or no water at all keeps the facing. Yaw 0 looks along +Z, which is
                // why X comes first in Atan2.
                if (FindWater(probe, p.X, p.Z, forward.X, forward.Z, out var dx, out var dz) == WaterSearch.Around)
                    lp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dx, dz));
            }
            // Read again from the rotation, because the search may just have turned the player;
            // the byte must match the facing now shown.
            var f = Vector3.Transform(Vector3.UnitZ, lp.Transform.Rotation);
            dir = DirectionByteForYaw(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }

        if (baited)
        {
            // After baiting, the cast waits so that the item use goes out ahead of it. A cast
            // without new bait is sent at once.
            StopAndForget(ref _delayedCastRoutine);
            _delayedCastRoutine = Hub.StartRoutine(DelayedFishingCastRoutine(FishingGeneration, dir));
        }
        else Hub.SendPacket(new TPacketCGFishing { dir = dir });
    }

    private IEnumerator DelayedFishingCastRoutine(int generation, byte dir)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        _delayedCastRoutine = null;
        // The checks of SendFishing are 0.2 seconds old by now. Fishing that has begun meanwhile
        // must also stop this packet, since it could act as a pull.
        if (generation != FishingGeneration || !Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub.IsWarpInProgress || Hub.isLocalPlayerDead || IsLocalPlayerFishing) yield break;
        Hub.SendPacket(new TPacketCGFishing { dir = dir });
    }

    /// <summary>The server's facing byte for a scene yaw in degrees: 72 steps of 5 degrees, ties to even.</summary>
    public static byte DirectionByteForYaw(float yawDegrees)
    {
        // Yaw 0 gives angle 180 and byte 36; yaw 90 gives 90 and byte 18. The added turns and the
        // second remainder keep the angle from 0 up to 360 for negative or large yaws.
        var angle = ((180.0 - yawDegrees + 720.0) % 360.0 + 360.0) % 360.0;
        var step = (int)Math.Round(angle / 5.0, MidpointRounding.ToEven);
        // An angle of 358 rounds up to step 72, which the remainder wraps to 0.
        return (byte)(step % 72);
    }

    /// <summary>Scene yaw (degrees) of a server facing byte; null for 72 and above, which leave the facing alone.</summary>
    public static float? YawForDirectionByte(byte dir) => dir < 72 ? (180f - dir * 5f + 720f) % 360f : null;

    /// <summary>
    /// Around comes with a new unit direction in the outputs of FindWater; Ahead and None leave
    /// there the forward vector that was passed in.
    /// </summary>
    public enum WaterSearch { None, Ahead, Around }

    /// <summary>
    /// Water in front (six probes from 1.0 to 4.0 units) keeps the facing; otherwise the nearest
    /// first water along 24 directions of 15 degrees (probes from 1.0 to 5.5 units, 0.65 apart),
    /// an earlier direction kept on a tie. At most 6 + 24 × 7 probes, no allocation.
    /// </summary>
    public static WaterSearch FindWater<TProbe>(in TProbe probe, float x, float z, float forwardX, float forwardZ, out float dirX, out float dirZ)
        where TProbe : IWaterProbe
    {
        dirX = forwardX;
        dirZ = forwardZ;
        var lengthSq = forwardX * forwardX + forwardZ * forwardZ;
        // A forward vector shorter than 0.1 has no usable direction, so the search goes straight
        // to the full circle.
        if (lengthSq > 0.01f)
        {
            var inv = 1f / MathF.Sqrt(lengthSq);
            float fx = forwardX * inv, fz = forwardZ * inv;
            for (var i = 0; i < 6; i++)
            {
                var d = 1f + 0.6f * i;
                if (probe.IsWater(x + fx * d, z + fz * d)) return WaterSearch.Ahead;
            }
        }
        var best = float.MaxValue;
        for (var i = 0; i < 24; i++)
        {
            // Angle 0 points along +Z and 90 degrees along +X, the same sense as the scene yaw, so
            // the caller can feed the result to Atan2(dx, dz).
            var a = i * 15f * MathF.PI / 180f;
            float sx = MathF.Sin(a), cz = MathF.Cos(a);
            for (var k = 0; k < 7; k++)
            {
                var d = 1f + 0.65f * k;
                // Distances grow along a ray, so it ends once it cannot beat the best. With water
                // found at 2.3, later rays probe only 1.0 and 1.65, and an equal distance does not
                // replace the earlier direction.
                if (d >= best) break;
                if (!probe.IsWater(x + sx * d, z + cz * d)) continue;
                best = d;
                dirX = sx;
                dirZ = cz;
                break;
            }
        }
        return best < float.MaxValue ? WaterSearch.Around : WaterSearch.None;
    }

    /// <summary>
    /// Being a struct passed as the type parameter, the probe is not boxed, which keeps the search
    /// free of allocation.
    /// </summary>
    private readonly struct GridWaterProbe(IAttrCellSource cells, int map) : IWaterProbe
    {
        public bool IsWater(float worldX, float worldZ)
        {
            cells.WorldToAttrCell(worldX, worldZ, out var cx, out var cy);
            // Tests the one bit, so a cell with other attributes beside water still counts: 3 & 2
            // is not 0.
            return (VelmoraMapCollision.GetAttrAtCell(map, cx, cy) & WaterAttribute) != 0;
        }
    }

    /// <summary>Ends local fishing on the client's own decision (moving, a stun, death); nothing is sent.</summary>
    public void CancelLocalFishingOnMove()
    {
        // Returns when nothing is going on, so repeated calls while moving raise no events.
        if (!IsLocalPlayerFishing && !IsFishBiting) return;
        // The delayed cast and rebait are not stopped here; the raised number makes them quit when
        // they wake.
        FishingGeneration++;
        StopAndForget(ref _fishingResultRoutine);
        IsLocalPlayerFishing = false;
        IsFishBiting = false;
        CurrentBiteFishVnum = 0;
        if (Hub.LocalPlayerObject is { } lp)
        {
            // The 1 takes the place of a packet's subheader, both for the animation and for the
            // event raised at the end.
            lp.GetComponent<PlayerMovement>()?.TriggerFishingAnimation(1);
            VelmoraEffectsManager.ClearFishingEffects(lp);
        }
        Hub.RaiseFishingStateChanged(1, Hub.mainCharacterVID, 0);
    }

    // ---- Fishing packets ---------------------------------------------------------------------

    internal void HandleFishingPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCFishing.Read(header, reader);
        var local = Hub.mainCharacterVID;
        // With this subheader the info field holds an item vnum and not a fisher's vid, so it must
        // be split off before info is compared with the local character.
        if (p.subheader == 5)
        {
            HandleCatchInfo(p.info, local);
            return;
        }
        var fisher = p.info;
        var yaw = YawForDirectionByte(p.dir);
        // The zero check keeps a packet with fisher 0 from matching while the local vid is not yet
        // known.
        if (fisher == local && local != 0)
        {
            switch (p.subheader)
            {
                case 0:
                    // A new cast outdates the notices and rebaiting left over from the previous
                    // one.
                    FishingGeneration++;
                    StopAndForget(ref _fishingResultRoutine);
                    IsLocalPlayerFishing = true;
                    IsFishBiting = false;
                    CurrentBiteFishVnum = 0;
                    if (Hub.LocalPlayerObject is { } lp)
                    {
                        if (yaw is { } y) Face(lp, y);
                        PlayLocalFishing(lp, 0);
                    }
                    break;
                case 2:
                    // A bite that arrives after the client cancelled fishing locally is not shown
                    // on the player.
                    if (!IsLocalPlayerFishing) break;
                    IsFishBiting = true;
                    VelmoraAudioManager.Instance?.PlayUiClickSfx();
                    if (Hub.LocalPlayerObject is { } biter) VelmoraEffectsManager.PlayFishingWaterEffect(biter, 2);
                    break;
                // Any subheader other than 0, 2 and 5 ends local fishing; only 4 brings a notice
                // of its own here.
                default:
                    IsLocalPlayerFishing = false;
                    IsFishBiting = false;
                    CurrentBiteFishVnum = 0;
                    if (Hub.LocalPlayerObject is { } ender) PlayLocalFishing(ender, p.subheader);
                    if (p.subheader == 4) StartResultNotice("Balığı kaçırdın!");
                    if (AutoRebaitEnabled && StoredBait != 0 && IsHoldingFishingRod())
                    {
                        StopAndForget(ref _autoRebaitRoutine);
                        // Passes the present generation, so a cast that starts within the delay
                        // cancels the rebait.
                        _autoRebaitRoutine = Hub.StartRoutine(DelayedAutoRebaitRoutine(FishingGeneration));
                    }
                    break;
            }
        }
        else if (fisher != 0 && Hub.TryGetEntitySceneObject(fisher, out var obj) && obj.IsAlive() && obj!.GetComponent<NetworkedEntity>() is { } remote)
        {
            // Others are turned only when they cast and the facing byte is below 72; later packets
            // leave their facing alone.
            if (p.subheader == 0 && yaw is { } y) Face(obj, y);
            remote.TriggerFishingAnimation(p.subheader);
            VelmoraEffectsManager.PlayFishingWaterEffect(obj, p.subheader);
        }
        Hub.RaiseFishingStateChanged(p.subheader, fisher, CurrentBiteFishVnum);
    }

    private static void PlayLocalFishing(SceneObject player, byte subheader)
    {
        player.GetComponent<PlayerMovement>()?.TriggerFishingAnimation(subheader);
        VelmoraEffectsManager.PlayFishingWaterEffect(player, subheader);
    }

    private static void Face(SceneObject obj, float yawDegrees) =>
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    /// <summary>
    /// The same packet has two meanings: during fishing it tells what is on the hook, afterwards
    /// what was gained. A vnum of 0 means the item is unknown, and the event then carries 0.
    /// </summary>
    private void HandleCatchInfo(uint vnum, uint local)
    {
        if (vnum == 0)
        {
            Hub.PushLocalSystemNotice("Oltaya ne takıldığını bilmiyorsun...");
            Hub.RaiseFishingStateChanged(5, local, 0);
            return;
        }
        var name = OrvaneDatabase.GetItemName(vnum);
        // An item without a name in the table is shown by its number, so the notice never has a
        // gap.
        if (string.IsNullOrEmpty(name)) name = string.Format(CultureInfo.InvariantCulture, "Nesne #{0}", vnum);
        var isFish = OrvaneDatabase.TryGetItemProtoMeta(vnum, out var meta) && meta.Type == 12;
        if (IsLocalPlayerFishing)
        {
            CurrentBiteFishVnum = vnum;
            Hub.PushLocalSystemNotice(isFish ? name + " oltaya takıldı!" : "Oltada " + name + " hissediyorsun!");
        }
        else
        {
            IsFishBiting = false;
            CurrentBiteFishVnum = 0;
            StartResultNotice(isFish ? name + " yakaladın!" : name + " elde ettin!");
        }
        Hub.RaiseFishingStateChanged(5, local, vnum);
    }

    private void StartResultNotice(string text)
    {
        // A newer result replaces the one still waiting, so at most one result notice is pending.
        StopAndForget(ref _fishingResultRoutine);
        _fishingResultRoutine = Hub.StartRoutine(DelayedFishingResultChat(FishingGeneration, text));
    }

    private IEnumerator DelayedFishingResultChat(int generation, string text)
    {
        yield return new WaitForSeconds(ResultNoticeSeconds);
        _fishingResultRoutine = null;
        // A result is dropped after a new cast, a local cancel, a reset, a lost connection or
        // during a warp.
        if (generation != FishingGeneration || !Hub.IsConnected || Hub.IsWarpInProgress) yield break;
        Hub.PushLocalSystemNotice(text);
    }

    private IEnumerator DelayedAutoRebaitRoutine(int generation)
    {
        yield return new WaitForSecondsRealtime(0.75f);
        _autoRebaitRoutine = null;
        // TryAutoAttachPreferredBait tests part of this again, but the generation and the warp are
        // checked only here.
        if (generation != FishingGeneration || !Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub.IsWarpInProgress || Hub.isLocalPlayerDead || IsLocalPlayerFishing) yield break;
        TryAutoAttachPreferredBait(true);
    }

    // ---- Mining ------------------------------------------------------------------------------

    internal void HandleDigMotionPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCDigMotion.Read(header, reader);
        if (p.vid == 0) return;
        // The old loop stops before a new one starts, so one miner never swings in two loops. A
        // count of 0 therefore only stops the digging.
        if (_digRoutines.Remove(p.vid, out var running)) Hub.StopRoutine(running);
        if (p.count > 0 && Hub.StartRoutine(DigMotionLoopRoutine(p.vid, p.targetVid, p.count)) is { } loop) _digRoutines[p.vid] = loop;
        // Raised for a count of 0 too, so listeners also learn that the digging ended.
        Hub.RaiseDigMotionReceived(p.vid, p.targetVid, p.count);
    }

    private IEnumerator DigMotionLoopRoutine(uint miner, uint vein, byte count)
    {
        var swings = Math.Min((int)count, MaxDigSwings);
        var isLocal = miner == Hub.mainCharacterVID;
        // The place where the local player stood when the loop began; it is the measure for having
        // walked away.
        var start = Hub.LocalPlayerObject?.Transform.Position ?? Vector3.Zero;
        for (var i = 0; i < swings; i++)
        {
            if (isLocal)
            {
                var lp = Hub.LocalPlayerObject;
                // More than 0.45 units from the start, death or a lost player object ends the
                // local loop before its count is used up.
                if (lp == null || Hub.isLocalPlayerDead || Vector3.Distance(lp.Transform.Position, start) > 0.45f) break;
                FaceVein(lp, vein);
                lp.GetComponent<PlayerMovement>()?.TriggerDigAnimation();
                VelmoraAudioManager.Instance?.PlaySwingAndVoiceSfx(Hub.mainCharacterRaceNum, 3, 1, false);
            }
            else if (Hub.TryGetEntitySceneObject(miner, out var obj) && obj.IsAlive())
            {
                FaceVein(obj!, vein);
                obj!.GetComponent<NetworkedEntity>()?.TriggerDigAnimation();
            }
            DigSwings++;
            yield return new WaitForSeconds(DigSwingSeconds);
        }
        // Reached when the swings are done and also after a break, so DiggingMiners no longer
        // lists this miner.
        _digRoutines.Remove(miner);
    }

    /// <summary>Swings played by every dig loop since start (what the dig animation hooks count).</summary>
    public int DigSwings { get; private set; }

    private void FaceVein(SceneObject miner, uint vein)
    {
        // Without a vein in the scene the miner keeps its facing and the swing is still played.
        if (!Hub.TryGetEntitySceneObject(vein, out var v) || !v.IsAlive()) return;
        var d = v!.Transform.Position - miner.Transform.Position;
        // Within 0.1 units on the ground plane there is no meaningful direction to turn to.
        if (d.X * d.X + d.Z * d.Z <= 0.01f) return;
        miner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }
}
