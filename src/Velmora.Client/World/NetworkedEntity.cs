using Velmora.Engine.Core;

namespace Velmora.Client.World;

/// <summary>The component on every remote entity's scene object.</summary>
public sealed class NetworkedEntity : Component
{
    public uint vid;
    public ushort raceNum;
    public byte entityType;
    public string entityName = "";
    public bool isDead;
    public float feetGroundOffset;

    /// <summary>The last emote index played, -1 before any.</summary>
    public int LastEmoteIdx { get; private set; } = -1;

    public void TriggerEmoteAnimation(int emoteIdx)
    {
        if (isDead) return;
        LastEmoteIdx = Math.Clamp(emoteIdx, 0, 11);
    }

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
