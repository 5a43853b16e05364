using Velmora.Client.Data;
using Velmora.Client.Session;

namespace Velmora.Client.World;

/// <summary>The client-side auto-hunt; here its rules that the local controls share.</summary>
public sealed class VelmoraAutoHunt
{
    /// <summary>Race numbers that are never hunted nor attacked on a tap: players, guards, pets, mounts and the like.</summary>
    public static bool IsNonHostileRace(uint race) =>
        race < 9 || race is >= 9000 and <= 9999 or >= 13000 and <= 13999 or >= 20000 and <= 20999 or >= 30000 and <= 30999 or >= 34000 and <= 39999;

    public static bool IsArcherBow(GameNetworkManager? net) =>
        net != null && net.mainCharacterWeaponVnum != 0 && OrvaneDatabase.GetWeaponSubtype(net.mainCharacterWeaponVnum) == 2;

    /// <summary>The attack reach in scene units: 38.8 m with a bow, 1.65 m otherwise; one unit a metre without a hub.</summary>
    public static float GetAttackRangeUnits(GameNetworkManager? net, out bool isBow)
    {
        isBow = IsArcherBow(net);
        var m = net?.CombatUnitsPerMeter ?? 1f;
        return (isBow ? 38.8f : 1.65f) * m;
    }
}
