using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Engine.Core;

namespace Velmora.Client.Session.Features;

/// <summary>Fishing and mining: the local fishing state, its routines and the dig routines.</summary>
internal sealed class GatheringFeature : SessionFeature
{
    internal GatheringFeature(GameNetworkManager hub) : base(hub) { }

    private Routine? _fishingResultRoutine;
    private Routine? _autoRebaitRoutine;
    private Routine? _delayedCastRoutine;
    private readonly Dictionary<uint, Routine> _digRoutines = new();

    public bool IsLocalPlayerFishing { get; set; }
    public bool IsFishBiting { get; set; }
    public uint CurrentBiteFishVnum { get; set; }

    /// <summary>Raised by every reset, so a fishing routine of an older session knows it is stale.</summary>
    public int FishingGeneration { get; private set; }

    internal override void Reset(SessionResetScope scope)
    {
        IsLocalPlayerFishing = false;
        IsFishBiting = false;
        CurrentBiteFishVnum = 0;
        FishingGeneration++;
        StopAndForget(ref _fishingResultRoutine);
        StopAndForget(ref _autoRebaitRoutine);
        StopAndForget(ref _delayedCastRoutine);
        if (Hub.LocalPlayerObject is { } lp) VelmoraEffectsManager.ClearFishingEffects(lp);
        foreach (var r in _digRoutines.Values) Hub.StopRoutine(r);
        _digRoutines.Clear();
    }

    private double _lastFishingRequestAt = -10;

    /// <summary>
    /// Casts or pulls the line: the server decides which. The local player's facing goes first in
    /// a standing move; baits and turning toward water come with the fishing work.
    /// </summary>
    public void SendFishing()
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || Hub.isLocalPlayerDead || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        var lp = Hub.LocalPlayerObject;
        if (lp?.GetComponent<World.VelmoraStatusStateController>() is { CanInteract: false }) return;
        var now = Hub.Time.UnscaledTime;
        if (now - _lastFishingRequestAt < 0.5) return;
        _lastFishingRequestAt = now;
        byte dir = 0;
        if (lp?.GetComponent<World.PlayerMovement>() is { } pm)
        {
            dir = World.PlayerMovement.RotationByte(World.WorldGround.Yaw(lp.Transform.Rotation));
            pm.SendMoveActionPacket(0, 0);
        }
        Hub.SendPacket(new TPacketCGFishing { dir = dir });
    }

    public bool IsHoldingFishingRod()
    {
        var w = Hub.Entities.MainCharacterWeaponVnum;
        if (w == 0) return false;
        if (w is >= 27400 and <= 27590) return true;
        return Data.OrvaneDatabase.TryGetItemMeta(w, out var meta) && meta.Type is 13 or 7;
    }

    public bool IsHoldingPickaxe()
    {
        var w = Hub.Entities.MainCharacterWeaponVnum;
        if (w == 0) return false;
        if (w is >= 29101 and <= 29110) return true;
        return Data.OrvaneDatabase.TryGetItemMeta(w, out var meta) && meta.Type == 24;
    }

    public static bool IsOreVeinNpc(ushort race) => race is >= 20047 and <= 20060;

    /// <summary>Ends local fishing on the client's own decision (moving, a stun, death); nothing is sent.</summary>
    public void CancelLocalFishingOnMove()
    {
        if (!IsLocalPlayerFishing && !IsFishBiting) return;
        FishingGeneration++;
        StopAndForget(ref _fishingResultRoutine);
        IsLocalPlayerFishing = false;
        IsFishBiting = false;
        CurrentBiteFishVnum = 0;
        if (Hub.LocalPlayerObject is { } lp)
        {
            lp.GetComponent<World.PlayerMovement>()?.TriggerFishingAnimation(1);
            VelmoraEffectsManager.ClearFishingEffects(lp);
        }
        Hub.RaiseFishingStateChanged(1, Hub.Entities.MainCharacterVid, 0);
    }

    private void StopAndForget(ref Routine? routine)
    {
        if (routine != null) Hub.StopRoutine(routine);
        routine = null;
    }

    internal void HandleFishingPacket(byte header, PacketReader reader) { }
    internal void HandleDigMotionPacket(byte header, PacketReader reader) { }
}
