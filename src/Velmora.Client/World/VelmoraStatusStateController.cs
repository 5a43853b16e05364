using Velmora.Engine.Core;

namespace Velmora.Client.World;

/// <summary>Status-flag gates and their effects (stun, knock-down, death) on a character.</summary>
public sealed class VelmoraStatusStateController : Component
{
    public bool isDead;
    public bool isPreDeadStun;
    public bool IsLocalPlayer { get; private set; }
    public uint AffectWord0 { get; private set; }
    public uint AffectWord1 { get; private set; }
    public bool LocalStun { get; private set; }

    public static VelmoraStatusStateController? Ensure(SceneObject? host, bool isLocalPlayer)
    {
        if (host == null) return null;
        var c = host.GetOrAddComponent<VelmoraStatusStateController>();
        c.IsLocalPlayer = isLocalPlayer;
        return c;
    }

    public void ApplyAffectFlags(uint word0, uint word1) { AffectWord0 = word0; AffectWord1 = word1; }

    /// <summary>The dead state: both affect words cleared.</summary>
    public void EnterDead()
    {
        AffectWord0 = AffectWord1 = 0;
        isDead = true;
    }

    public void ClearAllStatusEffects()
    {
        AffectWord0 = 0;
        AffectWord1 = 0;
        LocalStun = false;
    }

    public bool CanInteract => !isDead && !isPreDeadStun && !LocalStun;
    public bool CanUseSkill => CanInteract && (AffectWord0 & (1u << 5)) == 0;
}
