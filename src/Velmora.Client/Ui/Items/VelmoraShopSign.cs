using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The clickable title above a player's booth. This form keeps the title on the booth's
/// object; the sign itself is drawn by the shop work.
/// </summary>
public sealed class VelmoraShopSign : Component
{
    public uint Vid { get; private set; }
    public string Title { get; private set; } = "";
    public bool Offline { get; private set; }
    public bool Shown => Title.Length > 0;

    /// <summary>Shows or updates the sign of <paramref name="booth"/>; a blank title hides it.</summary>
    public static void Bind(SceneObject? booth, uint vid, string? title, bool offline)
    {
        if (booth == null || booth.IsDestroyed) return;
        var t = (title ?? "").Trim();
        var sign = booth.GetComponent<VelmoraShopSign>();
        if (sign == null)
        {
            if (t.Length == 0) return;
            sign = booth.AddComponent<VelmoraShopSign>();
        }
        sign.Vid = vid;
        sign.Title = t;
        sign.Offline = offline;
    }
}
