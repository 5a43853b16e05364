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
