using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// Something a canvas draws and the event system can hit. The drawn colour is <see cref="Color"/>
/// times the tint a selectable's transition sets, times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer raycasts can hit this graphic (hits still need an active canvas raycaster).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button's colour transition; multiplies <see cref="Color"/>.</summary>
    public Color TransitionTint { get; private set; } = Color.White;

    /// <summary>The colour last drawn, group alpha included (for tests and the UI driver).</summary>
    public Color DrawnColor => (Color * TransitionTint).WithAlpha(Color.A * TransitionTint.A * LastAlpha);

    internal float LastAlpha = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public void CrossFadeColor(Color tint) => TransitionTint = tint;

    protected override void OnEnable() => UiSystem.LayoutChanged(this);
    protected override void OnDisable() => UiSystem.LayoutChanged(this);

    /// <summary>Adds this graphic's commands (called once per effect copy, then for the graphic itself).</summary>
    public abstract void Populate(UiDrawContext ctx);

    /// <summary>Grows (or, with negative values, shrinks) the area pointer hits find this graphic in, per side, in its own units.</summary>
    public HitPadding RaycastPadding { get; set; }

    /// <summary>True when <paramref name="screenPoint"/> hits this graphic; by default its rectangle as turned on screen, grown by <see cref="RaycastPadding"/>.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint, RaycastPadding);

    protected void MarkLayoutDirty() => UiSystem.LayoutChanged(this);

    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
