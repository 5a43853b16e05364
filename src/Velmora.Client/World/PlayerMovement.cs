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

    /// <summary>The character's own animation controller (the first not under the mount); null before one exists.</summary>
    public Velmora.Engine.World3D.Animator? CharacterAnimator { get; private set; }

    /// <summary>The mount's animation controller while mounted.</summary>
    public Velmora.Engine.World3D.Animator? MountAnimator { get; private set; }

    /// <summary>Finds the character's and the mount's controllers again after pieces were added or removed; root motion stays off.</summary>
    public void RefreshAnimators()
    {
        CharacterAnimator = null;
        MountAnimator = null;
        foreach (var a in SceneObject.GetComponentsInChildren<Velmora.Engine.World3D.Animator>(true))
        {
            a.ApplyRootMotion = false;
            var underMount = false;
            for (var t = a.Transform; t != null && t != Transform; t = t.Parent)
                if (t.SceneObject.Name.StartsWith(Session.CharacterAssembly.MountPrefix, StringComparison.Ordinal)) { underMount = true; break; }
            if (underMount) MountAnimator ??= a;
            else CharacterAnimator ??= a;
        }
    }
}
