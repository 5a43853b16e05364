using System.Numerics;

namespace Velmora.Client.World;

/// <summary>
/// The in-game HUD's label hit tests that a tap asks around its world ray: a ground-item label
/// before the ray, an NPC's name plate when the ray found no entity and no shop. The HUD
/// implements it; the first such component found in the scene answers.
/// </summary>
public interface IWorldLabelHitTest
{
    /// <summary>The VID of the ground-item label under a screen point (pixels, y down).</summary>
    bool TryGetGroundItemAtLabel(Vector2 screenPos, out uint groundVid);

    /// <summary>The NPC whose name plate lies under a screen point (pixels, y down).</summary>
    bool TryGetNpcAtLabel(Vector2 screenPos, out NetworkedEntity? npc);
}

/// <summary>Marks a player's offline-shop booth (on the booth object or a parent of its colliders); a tap opens its shop.</summary>
public interface IOfflineShopBooth
{
    uint ShopVid { get; }
}

/// <summary>Opens the shop of a tapped booth for the visiting player: the player-shop controller implements it.</summary>
public interface IOfflineShopVisitor
{
    void ClickShopEntity(uint shopVid);
}
