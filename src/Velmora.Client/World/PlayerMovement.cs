using Velmora.Engine.Core;

namespace Velmora.Client.World;

/// <summary>The local player's controller: input, movement and attack packets.</summary>
public sealed class PlayerMovement : Component
{
    /// <summary>Height of the character's pivot above its feet.</summary>
    public float feetGroundOffset;

    /// <summary>The current target VID; the hub writes it when a duel starts.</summary>
    public uint currentTargetVID;

    /// <summary>Raised whenever a swing or skill starts and whenever combat state is reset.</summary>
    public uint swingGeneration;

    public bool IsSwinging { get; private set; }

    public int ActionGeneration => (int)swingGeneration;

    /// <summary>Ends the swing and clears attack input and per-target timers; the target only when asked.</summary>
    public void ResetCombatState(bool clearTarget)
    {
        unchecked { swingGeneration++; }
        IsSwinging = false;
        if (clearTarget) currentTargetVID = 0;
    }

    public void CancelForStatusLock(bool playFall) { unchecked { swingGeneration++; } IsSwinging = false; }

    public void TriggerFishingAnimation(byte subheader) { }

    public void HandleRevived() => ResetCombatState(true);

    public void TriggerEmoteAnimation(int emoteIdx)
    {
        if (Frontend.VelmoraLoadingOverlay.IsLoading) return;
        LastEmoteIdx = Math.Clamp(emoteIdx, 0, 11);
    }

    /// <summary>The last emote index played, -1 before any.</summary>
    public int LastEmoteIdx { get; private set; } = -1;
}
