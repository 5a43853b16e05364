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
}
