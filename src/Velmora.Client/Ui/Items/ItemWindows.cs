using System.Globalization;
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>What the least item windows share: a floating kit window on its own canvas, shown and hidden whole.</summary>
internal sealed class ItemWindowFrame
{
    public ItemWindowFrame(Component owner, string name, int order, string title, Action close, float width, float height, bool rail)
    {
        Host = UiObjects.Create(name, owner.Transform);
        Window = VelmoraServiceWindow.Create(Host, order, title, close);
        Window.SetFloating(width, height, rail);
        Host.SceneObject.SetActive(false);
    }

    public RectTransform Host { get; }
    public VelmoraServiceWindow Window { get; }
    public RectTransform List => Window.List.Content!;
    public bool Visible => Host.SceneObject.ActiveSelf;

    public void Show()
    {
        if (!Host.SceneObject.ActiveSelf) Host.SceneObject.SetActive(true);
        Window.Stack?.Focus();
    }

    public void Hide() => Host.SceneObject.SetActive(false);

    /// <summary>Moves the window sideways from the screen's centre, so a docked pair stands side by side.</summary>
    public void Dock(float x) => Window.Card.AnchoredPosition = new Vector2(x, Window.Card.AnchoredPosition.Y);

    /// <summary>Shows a window that docks beside the bag: the inventory sheet stands at the right, this window left of the centre.</summary>
    public void ShowBesideBag()
    {
        Dock(-DockOffset);
        Show();
        Runtime.Current?.FindObjectOfType<Hud.GameHUDController>()?.OpenBagForDockedPanel();
    }

    public const float DockOffset = 300;

    /// <summary>Removes every row of the list (rebuilt whole on a change, at most once a frame).</summary>
    public void ClearList()
    {
        foreach (var child in List.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>A key of the toolbar, placed from the right by its slot.</summary>
    public static Button ToolbarKey(RectTransform bar, string caption, int slotFromRight, Action action, float width = 130)
    {
        var b = VelmoraServiceWindow.ButtonAt(bar, caption, VelmoraServiceWindow.Ink, action);
        var right = -slotFromRight * (width + 6);
        VelmoraServiceWindow.Place(b.RectTransform(), new Vector2(1, 0), new Vector2(1, 1), right - width, 6, right, -6);
        return b;
    }

    public static string Gold(long gold) => string.Format(CultureInfo.GetCultureInfo("tr-TR"), "{0:N0} Yang", gold);
}

/// <summary>A panel docked at the bag's left edge (or near the screen's right without a bag), scaled to the height and the room left; a panel the player moved stays where it was put.</summary>
internal static class BagDock
{
    public static void Fit(RectTransform safe, RectTransform panel, VelmoraWindowGrip grip, ref RectTransform? dockedBag, RectTransform? bag,
        float panelW, float panelH, float gap, float topWithoutBag, float maxScale)
    {
        var scale = safe.ScreenScale.X;
        var (w, h) = (safe.Size.X, safe.Size.Y);
        if (scale <= 0 || h <= 0) return;
        var right = w - 10;
        if (bag != null) right = MathF.Min(right, (bag.ScreenRect.X - safe.ScreenRect.X) / scale - gap);
        var top = bag != null ? 12f : topWithoutBag;
        var s = MathF.Max(0.1f, MathF.Min(maxScale, MathF.Min((h - top - 12) / panelH, (right - gap) / panelW)));
        if (panel.LocalScale != new Vector3(s, s, 1)) panel.LocalScale = new Vector3(s, s, 1);
        if (!ReferenceEquals(bag, dockedBag))
        {
            dockedBag = bag;
            grip.ResetPosition();
        }
        if (grip.Moved) grip.ClampToParent();
        else
        {
            panel.SetAnchorsYUp(Vector2.One, Vector2.One);
            panel.SetPivotYUp(Vector2.One);
            panel.SetAnchoredPositionYUp(new Vector2(right - w, -top));
        }
    }
}
