using System.Globalization;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The HUD's own layout at 1280 × 720 and 1920 × 1080, walked over the rectangles it draws: its
/// fixed elements (every element the layout editor moves) never overlap one another; its menus
/// and pop-ups overlap neither them nor a window opened while they show; a badge never stands
/// without the element it belongs to; a button's label keeps clear of the button's edges.
/// Windows opened over the HUD (those of the window stack) are meant to cover it.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudLayoutOverlapTests(ITestOutputHelper output)
{
    /// <summary>Badges and the fixed element each belongs to: a badge shows only while its owner does.</summary>
    private static readonly (string Badge, string Owner)[] Badges = [("hud_bait", "hud_attack")];

    /// <summary>Screen pixels two rectangles may share before they count as overlapping (anti-aliased edges touch).</summary>
    private const float Slack = 1.5f;

    /// <summary>Reference units a button's label keeps from the button's left and right edges (its bronze rim).</summary>
    private const float LabelMargin = 6f;

    public static TheoryData<int, int, string> States()
    {
        var rows = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (var state in new[] { "plain", "rod in hand", "rod in hand, bag open", "menu Karakter", "menu Dünya", "menu Pazar ve depo", "settings from the open menu", "target, notice, invite and party" })
                rows.Add(w, h, state);
        return rows;
    }

    [Theory]
    [MemberData(nameof(States))]
    public async Task No_hud_element_overlaps_another(int width, int height, string state)
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter(gathering: true);
        h.Session.Host.Runtime.Screen.SetSize(width, height);
        h.RunFor(0.05);
        var hud = h.Hud;
        switch (state)
        {
            case "rod in hand":
            case "rod in hand, bag open":
                h.Ui.Press(Key.Alpha3);
                h.WaitUntil(() => h.Hub.IsHoldingFishingRod(), "the rod in hand");
                if (state.EndsWith("bag open", StringComparison.Ordinal)) h.Ui.Press(Key.I);
                break;
            case "menu Karakter": hud.OpenBottomGroup(0); break;
            case "menu Dünya": hud.OpenBottomGroup(1); break;
            case "menu Pazar ve depo": hud.OpenBottomGroup(2); break;
            case "target, notice, invite and party":
                h.Hub.Receive(
                    ServerPackets.CharacterAdd(4500, 1, 101, 420300, 900200),
                    ServerPackets.Target(4500, 80, 240, 300),
                    ServerPackets.ChatLine(2, 0, 0, "Hafta sonu çifte deneyim etkinliği başladı!"),
                    ServerPackets.PartyInvite(4500),
                    ServerPackets.PartyAdd(4501, "Defne"));
                var social = hud.SceneObject.GetComponent<Velmora.Client.Ui.Panels.VelmoraSocialPanel>()!;
                h.WaitUntil(() => hud.TargetPanel!.ActiveSelf && social.IsPartyListShown && social.HasActiveInvite && h.Ui.Find("ServerNoticeBanner").ActiveInHierarchy,
                    "the target bar, the party list, the invite and the notice");
                break;
            case "settings from the open menu":
                hud.OpenBottomGroup(0);
                h.RunFor(0.05);
                h.Ui.Click("TopShortcutsGroup/Ayarlar");
                Assert.True(h.Ui.Find("SettingsPanel").ActiveInHierarchy, "the settings window did not open");
                break;
        }
        h.RunFor(0.1);

        var safe = (RectTransform)h.Ui.Find("GameHUD_Canvas/SafeAreaRoot").Transform;
        var fixedOnes = hud.HudCustomizer!.Targets.Select(t => (Name: t.Key, Bounds: Bounds(t.Rt))).Where(e => e.Bounds != null).Select(e => (e.Name, Bounds: e.Bounds!.Value)).ToList();
        var registered = hud.HudCustomizer.Targets.Select(t => t.Rt.SceneObject).ToHashSet();
        var windows = new List<(string Name, RectF Bounds)>();
        var popups = new List<(string Name, RectF Bounds)>();
        foreach (var child in safe.ChildList().OfType<RectTransform>())
        {
            if (registered.Contains(child.SceneObject) || Bounds(child) is not { } b) continue;
            // What the player opened: a window of the stack, or a card of the HUD's own.
            if (child.SceneObject.GetComponent<VelmoraWindowStack>() != null) windows.Add((child.SceneObject.Name, b));
            else if (!IsContainer(child, registered)) popups.Add((child.SceneObject.Name, b));
        }
        var faults = new List<string>();
        void Check(string what, List<(string Name, RectF Bounds)> a, List<(string Name, RectF Bounds)> b)
        {
            foreach (var x in a)
                foreach (var y in b)
                    if (!ReferenceEquals(a, b) || string.CompareOrdinal(x.Name, y.Name) < 0)
                        if (x.Name != y.Name && Overlap(x.Bounds, y.Bounds) is { } o)
                            faults.Add($"{what}: '{x.Name}' {Show(x.Bounds)} overlaps '{y.Name}' {Show(y.Bounds)} by {Show(o)}");
        }
        Check("fixed elements", fixedOnes, fixedOnes);
        Check("a HUD pop-up over a fixed element", popups, fixedOnes);
        Check("a window over an open HUD pop-up", windows, popups);
        var shown = fixedOnes.Select(e => e.Name).ToHashSet();
        foreach (var (badge, owner) in Badges)
            if (shown.Contains(badge) && !shown.Contains(owner)) faults.Add($"badge '{badge}' shows while '{owner}' is hidden");
        foreach (var t in safe.SceneObject.GetComponentsInChildren<Text>())
            if (LabelFault(t) is { } fault) faults.Add(fault);
        Assert.True(faults.Count == 0, $"At {width} × {height}, {state}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A top-level element that holds fixed elements (the touch controls' root, the taskbar under
    /// the belt) is judged through them, not as one big rectangle.
    /// </summary>
    private static bool IsContainer(Transform t, HashSet<SceneObject> registered) =>
        t.ChildList().Any(c => registered.Contains(c.SceneObject) || IsContainer(c, registered));

    /// <summary>The screen rectangle of everything visible under an element: its images and the boxes its texts fill, cut by masks.</summary>
    private static RectF? Bounds(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy || Faded(root)) return null;
        RectF? all = null;
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A < 0.02f || Faded(g.RectTransform)) continue;
            if (g is RawImage { Texture: null } raw && raw.Color.A < 0.02f) continue;
            var r = g is Text text ? TextBox(text) : g.RectTransform.ScreenRect;
            if (r is not { } box || box.Width <= 0 || box.Height <= 0) continue;
            for (var p = g.RectTransform.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
                if (p.SceneObject.GetComponent<RectMask2D>() != null || p.SceneObject.GetComponent<Mask>() != null)
                    box = box.Intersect(p.ScreenRect);
            if (box.Width <= 0 || box.Height <= 0) continue;
            all = all is { } a ? RectF.FromMinMax(Math.Min(a.X, box.X), Math.Min(a.Y, box.Y), Math.Max(a.XMax, box.XMax), Math.Max(a.YMax, box.YMax)) : box;
        }
        return all;
    }

    private static bool Faded(Transform? t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0.0001f) return true;
        return false;
    }

    /// <summary>The screen box a text's laid-out lines fill inside its rectangle, by its alignment; null when empty.</summary>
    private static RectF? TextBox(Text t)
    {
        if (t.Value.Length == 0) return null;
        var layout = t.CurrentLayout();
        var rt = t.RectTransform;
        var size = rt.Size;
        var screen = rt.ScreenRect;
        var sx = size.X > 0 ? screen.Width / size.X : 1;
        var sy = size.Y > 0 ? screen.Height / size.Y : 1;
        var (h, v) = Align(t.Alignment);
        var x = screen.X + h * (size.X - layout.Width) * sx;
        var y = screen.Y + v * (size.Y - layout.Height) * sy;
        return new RectF(x, y, layout.Width * sx, layout.Height * sy);
    }

    /// <summary>A button's label that runs into the button's rim, or spills out of it.</summary>
    private static string? LabelFault(Text t)
    {
        if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.RectTransform.Parent is not RectTransform parent || parent.SceneObject.GetComponent<Button>() == null) return null;
        if (Faded(t.RectTransform) || TextBox(t) is not { } box) return null;
        var button = parent.ScreenRect;
        var margin = LabelMargin * (parent.Size.X > 0 ? button.Width / parent.Size.X : 1);
        if (box.X >= button.X + margin - 0.5f && box.XMax <= button.XMax - margin + 0.5f && box.Y >= button.Y - 0.5f && box.YMax <= button.YMax + 0.5f) return null;
        return $"label '{t.Value}' of '{parent.SceneObject.Name}' {Show(box)} runs into the edge of its button {Show(button)}";
    }

    private static (float H, float V) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (0.5f, 0), TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1), TextAnchor.LowerCenter => (0.5f, 1), _ => (1, 1),
    };

    private static RectF? Overlap(RectF a, RectF b)
    {
        var o = a.Intersect(b);
        return o.Width > Slack && o.Height > Slack ? o : null;
    }

    private static string Show(RectF r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:F0}, {r.Y:F0}, {r.Width:F0} × {r.Height:F0})");
}
