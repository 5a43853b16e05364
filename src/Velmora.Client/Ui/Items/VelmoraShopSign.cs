using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The title over a player's booth: a world text a little above the owner's nameplate, in the
/// shop colour. The server's text is shown as plain text, never as markup.
/// </summary>
public sealed class VelmoraShopSign : Component
{
    public static readonly Color SignColor = new(1f, 0.84f, 0.42f, 1f);

    /// <summary>How far the sign stands above the nameplate, in metres.</summary>
    public const float LiftAboveNameplate = 0.45f;

    public uint Vid { get; private set; }
    public string Title { get; private set; } = "";
    public bool Offline { get; private set; }
    public bool Shown => Title.Length > 0;

    /// <summary>The drawn sign, none while the title is blank.</summary>
    public WorldText? Label => _label.IsAlive() && _label!.SceneObject.ActiveSelf ? _label : null;

    private WorldText? _label;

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
        sign.Draw();
    }

    private void Draw()
    {
        if (Title.Length == 0)
        {
            if (_label.IsAlive()) _label!.SceneObject.SetActive(false);
            return;
        }
        if (!_label.IsAlive())
        {
            var o = new SceneObject(Runtime, "ShopSign");
            o.Transform.SetParent(Transform, false);
            _label = o.AddComponent<WorldText>();
            _label.RichText = false;
            _label.Size = 0.24f;
            // As tall on screen as the name labels, on a soft dark plate that reads on any ground.
            _label.ScreenHeight = Ui.Hud.GameHUDController.NameplateSize + 1;
            _label.Backing = new Color(0.05f, 0.04f, 0.03f, 0.62f);
            _label.OutlineWidth = 1f;
            _label.Color = SignColor;
        }
        var height = GetComponent<NetworkedEntity>() is { } ne ? ne.GetNameplateWorldHeight() : 2f;
        _label!.Transform.LocalPosition = new Vector3(0, height + LiftAboveNameplate, 0);
        _label.Text = Offline ? Title + " (çevrimdışı)" : Title;
        _label.SceneObject.SetActive(true);
    }
}
