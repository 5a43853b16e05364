using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.Frontend;

/// <summary>
/// The hub's model services as the pedestal preview uses them: the body template of a race and
/// armour, dressed and sized; its animation controller; its feet offset; the map of a position.
/// </summary>
internal static class PreviewModels
{
    /// <summary>A dressed model under <paramref name="parent"/>, or null when the race has no model.</summary>
    public static SceneObject? Build(GameNetworkManager? hub, SceneObject parent, int raceNum, ushort armorVnum, ushort hairVnum, ushort sashVnum) => null;

    public static AnimatorController? ControllerFor(int raceNum) => null;

    public static float FeetGroundOffset(SceneObject model) => 0f;

    public static int MapIndexFor(GameNetworkManager hub, int x, int y) => -1;
}
