using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.Frontend;

/// <summary>
/// The hub's model services as the pedestal preview uses them: the body template of a race and
/// armour, dressed and sized in the hub's order; its animation controller; its feet offset; the
/// map of a saved position.
/// </summary>
internal static class PreviewModels
{
    /// <summary>A dressed model under <paramref name="parent"/>, or null when the race has no model.</summary>
    public static SceneObject? Build(GameNetworkManager? hub, SceneObject parent, int raceNum, ushort armorVnum, ushort hairVnum, ushort sashVnum)
    {
        if (raceNum is < 0 or > 7) return null;
        var race = (ushort)raceNum;
        var template = GameNetworkManager.TryLoadCharacterModelFromBundle(race, armorVnum);
        var model = template?.Instantiate(parent.Transform);
        if (model == null) return null;
        GameNetworkManager.SanitizeRendererMaterials(model);
        GameNetworkManager.NormalizeCharacterScale(model, 1.04f);
        GameNetworkManager.ApplyArmorCostumeAndSkin(model, race, armorVnum, null);
        GameNetworkManager.AttachHairToCharacter(model, race, hairVnum);
        if (sashVnum != 0) GameNetworkManager.AttachSashToCharacter(model, sashVnum);
        return model;
    }

    public static AnimatorController? ControllerFor(int raceNum) =>
        raceNum is >= 0 and <= 7 ? GameNetworkManager.GetAnimatorControllerForRace((ushort)raceNum) : null;

    public static float FeetGroundOffset(SceneObject model) => GameNetworkManager.ComputeFeetGroundOffsetStatic(model);

    public static int MapIndexFor(GameNetworkManager hub, int x, int y) => GameNetworkManager.ResolveMapIndexForCoords(x, y);
}
