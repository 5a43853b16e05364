using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// What an item card shows over its cell: the icon fitted to the card (or the item's name where
/// the catalog has no icon), the count, and the bag's marks (refine level, bonus and stone pips,
/// the automatic potion's bar and switch, the quick-potion mark). Every part is made once and
/// switched on or off, so a card can be filled again with another item without building anything.
/// None of the parts takes the pointer. Main thread only.
/// </summary>
internal sealed class ItemCardParts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1);

    public static readonly Color RefineLow = Color.FromBytes(214, 224, 240), RefineMid = Color.FromBytes(178, 230, 255), RefineHigh = Color.FromBytes(255, 219, 71);
    public static readonly Color PipMany = Color.FromBytes(255, 214, 61), PipFew = Color.FromBytes(107, 245, 148), PipStone = Color.FromBytes(204, 143, 255);

    private readonly SceneObject _card;
    private readonly Font? _font;
    private RawImage? _icon;
    private Text? _name, _count, _plus, _akt, _hiz;
    private Image? _efsun, _stone, _barFill;
    private RectTransform? _bar;

    public ItemCardParts(SceneObject card, Font? font)
    {
        _card = card;
        _font = font;
    }

    private static Outline Outlined(Text t)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.95f);
        o.EffectDistance = new Vector2(1, -1);
        return o;
    }

    private Text Label(string name, int size, FontStyle style, TextAnchor anchor, Vector2 pos, Vector2 box, Vector2 corner)
    {
        var t = H.CreateText(_card, _font, "", size, style, anchor, pos, box, corner);
        t.SceneObject.Name = name;
        t.SupportRichText = false;
        t.RaycastTarget = false;
        return t;
    }

    private Image Pip(string name)
    {
        var pip = UiObjects.Create(name, _card.Transform);
        pip.SetYUp(TopRight, TopRight, TopRight, new Vector2(-4, -4), new Vector2(8, 8));
        var img = pip.SceneObject.AddComponent<Image>();
        img.Sprite = H.GetCircleSprite();
        img.RaycastTarget = false;
        return img;
    }

    private static void Show(Component? c, bool on)
    {
        if (c != null && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }

    private static void Show(Transform? t, bool on)
    {
        if (t != null && t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }

    /// <summary>Every part hidden: the card shows an empty cell.</summary>
    public void Clear()
    {
        Show(_icon, false);
        Show(_name, false);
        Show(_count, false);
        Show(_plus, false);
        Show(_efsun, false);
        Show(_stone, false);
        Show(_bar, false);
        Show(_akt, false);
        Show(_hiz, false);
    }

    /// <summary>
    /// The icon fitted into the card's inner box keeping its aspect (the name instead, wrapped and
    /// fitted, where the catalog has no icon), and the count at the lower right from 2 on.
    /// </summary>
    public void ShowItem(uint vnum, short count, float slotW, float slotH)
    {
        float iw = slotW - 8, ih = slotH - 8;
        var tex = OrvaneDatabase.GetItemIcon(vnum);
        if (tex != null)
        {
            if (_icon == null)
            {
                var rt = UiObjects.Create("Icon", _card.Transform);
                rt.SetYUp(Centre, Centre, Centre, Vector2.Zero, Vector2.One);
                _icon = rt.SceneObject.AddComponent<RawImage>();
                _icon.RaycastTarget = false;
            }
            _icon.Texture = tex;
            var a = tex.Height == 0 ? 1f : tex.Width / (float)tex.Height;
            iw = Math.Max(iw, 16);
            ih = Math.Max(ih, 16);
            _icon.RectTransform.SizeDelta = iw < ih * a ? new Vector2(iw, iw / Math.Max(a, 0.1f)) : new Vector2(ih * a, ih);
        }
        Show(_icon, tex != null);
        if (tex == null)
        {
            if (_name == null)
            {
                _name = Label("Name", 15, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, 4), Vector2.One, Centre);
                _name.Color = H.ColSoftText;
                _name.HorizontalOverflow = HorizontalWrapMode.Wrap;
                _name.ResizeTextForBestFit = true;
                _name.ResizeTextMinSize = 10;
                _name.ResizeTextMaxSize = 15;
            }
            _name.Value = ItemText.ItemName(vnum);
            _name.RectTransform.SizeDelta = new Vector2(Math.Max(iw, 12), Math.Max(slotH - 16, 12));
        }
        Show(_name, tex == null);
        if (count >= 2)
        {
            if (_count == null)
            {
                _count = Label("Count", 15, FontStyle.Bold, TextAnchor.LowerRight, new Vector2(-3, 2), Vector2.One, new Vector2(1, 0));
                Outlined(_count);
            }
            _count.Value = CountText(count);
            _count.RectTransform.SizeDelta = new Vector2(slotW - 4, 18);
        }
        Show(_count, count >= 2);
    }

    // Counts repeat on every page and refresh: one text per count, made once. Every runtime of the
    // process (parallel test clients, a tool beside the game) fills it from its own thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<short, string> Counts = new();

    private static string CountText(short count) => Counts.GetOrAdd(count, static c => ItemText.Format("{0}", c));

    private static readonly string[] Pluses = Enumerable.Range(0, 21).Select(i => "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The bag's marks over the icon: refine badge, bonus and stone pips, the automatic potion's bar and "AKT", "HIZ" for the quick potion.</summary>
    public void Decorate(InventoryItemInfo item, bool isAutoActive, uint hotbarPotionVnum)
    {
        var refine = VelmoraTooltipBuilder.ParseRefinePlusLevel(item.Vnum);
        if (refine > 0)
        {
            if (_plus == null)
            {
                _plus = Label("Plus", 11, FontStyle.Bold, TextAnchor.UpperLeft, new Vector2(4, -2), new Vector2(32, 15), TopLeft);
                Outlined(_plus);
            }
            _plus.Value = Pluses[refine];
            _plus.Color = refine >= 7 ? RefineHigh : refine >= 4 ? RefineMid : RefineLow;
        }
        Show(_plus, refine > 0);

        var bonuses = VelmoraInventorySheet.CountActiveAttrs(item.Attrs);
        if (bonuses >= 1) (_efsun ??= Pip("EfsunPip")).Color = bonuses >= 5 ? PipMany : PipFew;
        Show(_efsun, bonuses >= 1);
        var stone = VelmoraInventorySheet.HasSocketedRunekStone(item.Sockets);
        if (stone)
        {
            _stone ??= Pip("StonePip");
            _stone.Color = PipStone;
            _stone.RectTransform.SetAnchoredPositionYUp(new Vector2(bonuses >= 1 ? -14 : -4, -4));
        }
        Show(_stone, stone);

        var potion = VelmoraTooltipBuilder.IsAutoPotionVnum(item.Vnum);
        if (potion)
        {
            if (_bar == null)
            {
                _bar = UiObjects.Create("AutoPotBarBg", _card.Transform);
                _bar.PlaceYUp(Vector2.Zero, new Vector2(1, 0), 4, 3, -4, 7);
                var bg = _bar.SceneObject.AddComponent<Image>();
                bg.Color = new Color(0, 0, 0, 0.72f);
                bg.RaycastTarget = false;
                var fill = UiObjects.Create("Fill", _bar);
                _barFill = fill.SceneObject.AddComponent<Image>();
                _barFill.RaycastTarget = false;
            }
            _barFill!.RectTransform.PlaceYUp(Vector2.Zero, new Vector2(VelmoraTooltipBuilder.GetAutoPotionRemainPct(item.Vnum, item.Sockets), 1), 0, 0, 0, 0);
            _barFill.Color = VelmoraTooltipBuilder.IsHpAutoPotionVnum(item.Vnum) ? Color.FromBytes(242, 71, 76) : Color.FromBytes(71, 168, 255);
        }
        Show(_bar, potion);
        if (potion && isAutoActive && _akt == null)
        {
            _akt = Label("AKT", 10, FontStyle.Bold, TextAnchor.UpperLeft, new Vector2(4, -2), new Vector2(32, 14), TopLeft);
            _akt.Value = "AKT";
            _akt.Color = Color.FromBytes(107, 255, 153);
        }
        Show(_akt, potion && isAutoActive);

        var quick = item.Vnum != 0 && item.Vnum == hotbarPotionVnum;
        if (quick && _hiz == null)
        {
            _hiz = Label("HIZ", 9, FontStyle.Bold, TextAnchor.LowerLeft, new Vector2(4, 2), new Vector2(30, 13), Vector2.Zero);
            _hiz.Value = "HIZ";
            _hiz.Color = Color.FromBytes(115, 230, 255);
        }
        Show(_hiz, quick);
    }
}
