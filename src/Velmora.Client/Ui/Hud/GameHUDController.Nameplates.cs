using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

/// <summary>One pooled nameplate: the name line, the guild line with its mark, and the staff badge.</summary>
public sealed class NameplateSlot
{
    public required SceneObject Root { get; init; }
    public required RectTransform Rt { get; init; }
    public required Text Label { get; init; }
    public required Outline LabelOutline { get; init; }
    public required Text GuildLabel { get; init; }
    public required RawImage GuildMark { get; init; }
    public required RawImage GmBadge { get; init; }

    /// <summary>The NPC this slot shows this frame, or none: what a tap on the label answers.</summary>
    public NetworkedEntity? Npc { get; internal set; }

    // The texts last put in, so an unchanged nameplate builds no string.
    internal string? SourceText;
    internal bool SourcePrefixed;
    internal uint ShownGuild;
    internal string? ShownGuildName;
}

/// <summary>One pooled damage number.</summary>
public sealed class DamageSlot
{
    public required SceneObject Root { get; init; }
    public required RectTransform Rt { get; init; }
    public required Text Label { get; init; }
    public required Outline LabelOutline { get; init; }
    public Vector3 WorldPos { get; internal set; }
    public float Elapsed { get; internal set; }
    public float Duration { get; internal set; }
    /// <summary>Sideways drift seed in screen pixels, -18..18.</summary>
    public float OffsetX { get; internal set; }
    public bool Active { get; internal set; }
    internal Color BaseColor;
}

/// <summary>Text, size, colour and life of a damage number.</summary>
public readonly record struct DamageNumberStyle(string Text, int Size, Color Color, float Duration);

// Nameplates, damage numbers and the target bar over the world.
public sealed partial class GameHUDController
{
    /// <summary>
    /// Overlay text sizes in canvas units (1920 × 1080 reference): at 1280 × 720 every name and
    /// ground label is at least 12 pixels tall, with a one-pixel outline instead of a heavy one.
    /// </summary>
    public const int NameplateSize = 19, MonsterNameplateSize = 20, NpcNameplateSize = 18, GuildLineSize = 17, GroundLabelSize = 18;
    public const float LabelOutline = 1.1f;

    public const int NameplatePoolSize = 44;
    public const int DamageNumberPoolSize = 24;
    public const float NameplateRange = 28f;
    public const string GmBadgeKey = "gm_badge";
    public const string InlineGmTag = "<color=#FFD740>[GM]</color> ";
    private const string GmEmblemName = "VelmoraGMEmblem";

    private Text? _targetNameText, _targetHpText;
    private Image? _targetHpFill;

    private readonly List<NameplateSlot> _nameplatePool = new(NameplatePoolSize);
    private readonly List<DamageSlot> _damagePool = new(DamageNumberPoolSize);
    private readonly Random _damageDrift = new();

    /// <summary>The pools, in slot order (tests and the tap code).</summary>
    public IReadOnlyList<NameplateSlot> Nameplates => _nameplatePool;
    public IReadOnlyList<DamageSlot> DamageNumbers => _damagePool;

    /// <summary>The target bar's panel, name and health texts.</summary>
    public SceneObject? TargetPanel => _targetPanel;
    public string TargetNameText => _targetNameText?.Value ?? "";
    public string TargetHpText => _targetHpText?.Value ?? "";
    public float TargetHpFill => _targetHpFill?.FillAmount ?? 0;

    // ---- Staff badge texture ------------------------------------------------------------------

    // Shared by every HUD. A miss is kept, so a machine without the picture does not look for it
    // on disk every frame; clearing the texture caches forgets both the picture and the miss.
    private static Texture2D? _gmBadgeTex;
    private static bool _gmBadgeLookedUp;
    private static int _gmBadgeGeneration = -1;

    /// <summary>The staff badge picture, looked up once until the texture caches are cleared.</summary>
    public static Texture2D? GmBadgeTexture
    {
        get
        {
            if (_gmBadgeGeneration != OrvaneDatabase.TextureCacheGeneration)
            {
                _gmBadgeGeneration = OrvaneDatabase.TextureCacheGeneration;
                _gmBadgeTex = null;
                _gmBadgeLookedUp = false;
            }
            if (_gmBadgeTex is { IsDestroyed: true }) _gmBadgeTex = null;
            if (_gmBadgeTex == null && !_gmBadgeLookedUp)
            {
                _gmBadgeLookedUp = true;
                _gmBadgeTex = OrvaneDatabase.GetUiTexture(GmBadgeKey);
            }
            return _gmBadgeTex;
        }
    }

    // ---- Pools --------------------------------------------------------------------------------

    private void InitializeNameplateAndDamagePools()
    {
        if (_nameplateLayer == null) return;
        _ = GmBadgeTexture;
        for (var i = 0; i < NameplatePoolSize; i++) _nameplatePool.Add(CreateNameplateSlot(i));
        for (var i = 0; i < DamageNumberPoolSize; i++) _damagePool.Add(CreateDamageSlot(i));
    }

    private static Outline AddTextOutline(Text t, float alpha, float width)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, alpha);
        // The outline's width is relative to the glyph size.
        var d = MathF.Max(0.6f, width * t.FontSize / 3f);
        o.EffectDistance = new Vector2(d, -d);
        return o;
    }

    // A thin dark edge: about a pixel at any screen size, so small letters keep their shapes.
    private static Outline AddThinOutline(Text t)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.82f);
        o.EffectDistance = new Vector2(LabelOutline, -LabelOutline);
        return o;
    }

    private static Text OverlayText(RectTransform rt, int size, bool rich)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.SupportRichText = rich;
        t.RaycastTarget = false;
        t.Color = Color.White;
        return t;
    }

    private NameplateSlot CreateNameplateSlot(int index)
    {
        var rt = UiObjects.Create("NP_" + index.ToString(CultureInfo.InvariantCulture), _nameplateLayer!);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 36));
        var label = OverlayText(rt, NameplateSize, true);
        var outline = AddThinOutline(label);

        var badgeRt = UiObjects.Create("GMBadge", rt);
        badgeRt.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(52, 28));
        var badge = badgeRt.SceneObject.AddComponent<RawImage>();
        badge.RaycastTarget = false;
        badge.Texture = _gmBadgeTex;
        badgeRt.SceneObject.SetActive(false);

        var guildRt = UiObjects.Create("GuildLbl", rt);
        guildRt.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(10, 1), new Vector2(280, 24));
        var guild = OverlayText(guildRt, GuildLineSize, false);
        guild.Color = VelmoraGameplayRules.PcGuildNameColor;
        AddThinOutline(guild);

        var markRt = UiObjects.Create("GuildMark", guildRt);
        markRt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(-76, 0), new Vector2(24, 18));
        var mark = markRt.SceneObject.AddComponent<RawImage>();
        mark.RaycastTarget = false;
        markRt.SceneObject.SetActive(false);
        guildRt.SceneObject.SetActive(false);

        rt.SceneObject.SetActive(false);
        return new NameplateSlot { Root = rt.SceneObject, Rt = rt, Label = label, LabelOutline = outline, GuildLabel = guild, GuildMark = mark, GmBadge = badge };
    }

    private DamageSlot CreateDamageSlot(int index)
    {
        var rt = UiObjects.Create("DMG_" + index.ToString(CultureInfo.InvariantCulture), _nameplateLayer!);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 42));
        var label = OverlayText(rt, 24, true);
        var outline = AddTextOutline(label, 242 / 255f, 0.24f);
        rt.SceneObject.SetActive(false);
        return new DamageSlot { Root = rt.SceneObject, Rt = rt, Label = label, LabelOutline = outline };
    }

    // ---- Projection ---------------------------------------------------------------------------

    /// <summary>
    /// A world point as a place on the overlay layer (canvas units from its centre, y down), when
    /// it lies in front of the camera and within the margins around the screen.
    /// </summary>
    private bool TryProjectToLayer(Camera camera, Vector3 world, float minDepth, float marginX, float marginY, out Vector2 local, bool inclusiveEdges = false)
    {
        local = default;
        var s = camera.WorldToScreenPoint(world);
        var screen = Runtime.Screen;
        if (!(s.Z > minDepth)) return false;
        float x0 = -marginX, x1 = screen.Width + marginX, y0 = -marginY, y1 = screen.Height + marginY;
        var inside = inclusiveEdges
            ? s.X >= x0 && s.X <= x1 && s.Y >= y0 && s.Y <= y1
            : s.X > x0 && s.X < x1 && s.Y > y0 && s.Y < y1;
        if (!inside) return false;
        return TryScreenToLayer(new Vector2(s.X, s.Y), out local);
    }

    private bool TryScreenToLayer(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (_nameplateLayer == null) return false;
        var scale = _nameplateLayer.ScreenScale;
        if (!(scale.X > 0) || !(scale.Y > 0)) return false;
        local = _nameplateLayer.ScreenToLocalPivot(screen);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    // ---- Nameplates ---------------------------------------------------------------------------

    /// <summary>
    /// 1. nothing without a pool; 2. setting off: hide all; 3. reference point; 4. the local
    /// player in slot 0; 5. the cached entities within 28 m, in their order, while slots remain;
    /// 6. hide the rest.
    /// </summary>
    private void UpdateScreenNameplates(Camera camera)
    {
        if (_nameplatePool.Count == 0) return;
        if (!VelmoraSettings.ShowNameplates)
        {
            foreach (var slot in _nameplatePool)
                if (slot.Root.ActiveSelf) { slot.Npc = null; slot.Root.SetActive(false); }
            return;
        }
        var hub = Hub;
        var player = hub?.GetLocalPlayer();
        var reference = player != null ? player.Transform.Position : camera.Transform.Position;
        var badge = GmBadgeTexture;
        var used = 0;
        if (hub != null && player != null && PlaceLocalNameplate(camera, hub, player, badge)) used = 1;

        foreach (var ne in _cachedEntities)
        {
            if (used >= _nameplatePool.Count) break;
            if (!ne.IsAlive() || ne.IsDestroyed || !ne.SceneObject.ActiveInHierarchy || ne.isDead) continue;
            var pos = ne.Transform.Position;
            if (Vector3.DistanceSquared(pos, reference) > NameplateRange * NameplateRange) continue;
            var text = ne.GetDisplayLabel();
            if (string.IsNullOrEmpty(text)) continue;
            if (!TryProjectToLayer(camera, pos + new Vector3(0, ne.GetNameplateWorldHeight(), 0), 0.25f, 100, 60, out var local)) continue;
            var slot = _nameplatePool[used++];
            slot.Npc = ne.entityType == 1 ? ne : null;
            var staff = ne.IsPlayerType && ne.isGM;
            var emblem = staff && HasGmEmblem(ne.SceneObject);
            SetSlotText(slot, text, staff && !emblem && badge == null);
            slot.Label.Color = ne.GetNameplateColor();
            slot.Label.FontSize = ne.entityType == 0 ? MonsterNameplateSize : ne.entityType == 2 ? NpcNameplateSize + 1 : ne.IsPlayerType ? NameplateSize : NpcNameplateSize;
            ShowBadge(slot, staff && !emblem && badge != null, badge);
            ApplyGuildToNameplate(slot, ne.IsPlayerType ? ne.guildId : 0);
            slot.Rt.AnchoredPosition = local;
            if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        }
        for (var i = used; i < _nameplatePool.Count; i++)
        {
            var slot = _nameplatePool[i];
            slot.Npc = null;
            if (slot.Root.ActiveSelf) slot.Root.SetActive(false);
        }
    }

    // Looked for every frame: the children are walked directly, as a path lookup would split a string.
    private static bool HasGmEmblem(SceneObject o)
    {
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed && children[i].SceneObject.Name == GmEmblemName) return true;
        return false;
    }

    private string? _localLabelKeyName, _localStaffName;
    private bool _localStaffByName;
    private (int Level, int Alignment, bool Tag) _localLabelKey;
    private string _localLabel = "";

    private bool PlaceLocalNameplate(Camera camera, GameNetworkManager hub, PlayerMovement player, Texture2D? badge)
    {
        var slot = _nameplatePool[0];
        float height;
        if (hub.mainCharacterMountVnum == 0) height = 1.18f;
        else height = player.GetComponent<VelmoraMountSeat>() is { } seat && seat.GetRiderExtraLiftY() > 0.01f ? seat.GetRiderExtraLiftY() + 1.18f : 1.62f;
        if (!TryProjectToLayer(camera, player.Transform.Position + new Vector3(0, height, 0), 0.25f, 100, 60, out var local)) return false;
        var name = hub.mainCharacterName.Length > 0 ? hub.mainCharacterName : hub.username;
        // The tag test upper-cases the name: done once per name.
        if (!ReferenceEquals(name, _localStaffName)) { _localStaffName = name; _localStaffByName = NetworkedEntity.IsGMName(name); }
        var staff = hub.mainCharacterIsGM || _localStaffByName;
        var emblem = HasGmEmblem(player.SceneObject);
        var tag = staff && !emblem && badge == null;
        var key = ((int)Math.Clamp(hub.playerLevel, 0, int.MaxValue), hub.Combat.MainCharacterAlignment, tag);
        if (!ReferenceEquals(name, _localLabelKeyName) || key != _localLabelKey || _localLabel.Length == 0)
        {
            _localLabelKeyName = name;
            _localLabelKey = key;
            _localLabel = VelmoraGameplayRules.FormatPlayerNameplateRichText(key.Item1, key.Item2, name, VelmoraGameplayRules.PcPlayerNameColor, tag);
        }
        slot.Npc = null;
        SetSlotText(slot, _localLabel, false);
        slot.Label.Color = Color.White;
        slot.Label.FontSize = NameplateSize;
        ShowBadge(slot, staff && !emblem && badge != null, badge);
        ApplyGuildToNameplate(slot, hub.Combat.MainCharacterGuildId);
        slot.Rt.AnchoredPosition = local;
        if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        return true;
    }

    private static void SetSlotText(NameplateSlot slot, string text, bool gmPrefix)
    {
        if (ReferenceEquals(slot.SourceText, text) && slot.SourcePrefixed == gmPrefix) return;
        slot.SourceText = text;
        slot.SourcePrefixed = gmPrefix;
        slot.Label.Value = gmPrefix ? InlineGmTag + text : text;
    }

    private static void ShowBadge(NameplateSlot slot, bool show, Texture2D? badge)
    {
        if (show && !ReferenceEquals(slot.GmBadge.Texture, badge)) slot.GmBadge.Texture = badge;
        if (slot.GmBadge.SceneObject.ActiveSelf != show) slot.GmBadge.SceneObject.SetActive(show);
    }

    /// <summary>Fills or hides a slot's guild line and mark: the guild's name (or "Lonca #id") and its mark left of the name.</summary>
    public static void ApplyGuildToNameplate(NameplateSlot? slot, uint guildId)
    {
        if (slot == null) return;
        var line = slot.GuildLabel;
        if (guildId == 0)
        {
            if (line.SceneObject.ActiveSelf) line.SceneObject.SetActive(false);
            return;
        }
        GameNetworkManager.Instance?.EnsureLiveGuildMarkRequested(guildId);
        var known = OrvaneDatabase.GetGuildName(guildId);
        if (slot.ShownGuild != guildId || !ReferenceEquals(slot.ShownGuildName, known) || line.Value.Length == 0)
        {
            slot.ShownGuild = guildId;
            slot.ShownGuildName = known;
            line.Value = !string.IsNullOrEmpty(known) ? known : string.Format(CultureInfo.InvariantCulture, "Lonca #{0}", guildId);
        }
        if (!line.SceneObject.ActiveSelf) line.SceneObject.SetActive(true);
        var tex = OrvaneDatabase.GetGuildMarkTexture(guildId);
        var mark = slot.GuildMark;
        var show = tex != null;
        if (show)
        {
            if (!ReferenceEquals(mark.Texture, tex)) mark.Texture = tex;
            var w = Math.Clamp(line.PreferredWidth / 2f + 6f, 26f, 118f);
            mark.RectTransform.SizeDelta = new Vector2(20, 15);
            mark.RectTransform.AnchoredPosition = new Vector2(-w, 0);
        }
        if (mark.SceneObject.ActiveSelf != show) mark.SceneObject.SetActive(show);
    }

    /// <summary>
    /// The NPC whose nameplate lies under a screen point (pixels), as placed after the last frame:
    /// within half the name's width (plus 5, 20 to 136 units) and 17 units up or down; the nearest
    /// centre wins. The world's tap code asks this when its ray hit no entity and no shop.
    /// </summary>
    public bool TryGetNpcAtLabel(Vector2 screenPos, out NetworkedEntity? npc)
    {
        npc = null;
        if (!TryScreenToLayer(screenPos, out var local)) return false;
        var best = float.MaxValue;
        foreach (var slot in _nameplatePool)
        {
            if (slot.Npc == null || !slot.Root.ActiveSelf) continue;
            var d = local - slot.Rt.AnchoredPosition;
            var half = Math.Clamp(slot.Label.PreferredWidth / 2f + 5f, 20f, 136f);
            if (MathF.Abs(d.X) > half || MathF.Abs(d.Y) > 17f) continue;
            var score = d.LengthSquared();
            if (score < best) { best = score; npc = slot.Npc; }
        }
        return npc != null;
    }

    // ---- Damage numbers -----------------------------------------------------------------------

    private static readonly Color DodgedColor = new(0.75f, 0.90f, 1.00f, 1), BlockedColor = new(0.84f, 0.86f, 0.94f, 1), MissColor = new(0.84f, 0.86f, 0.90f, 1);
    private static readonly Color GreenColor = new(0.28f, 0.94f, 0.36f, 1), BothColor = new(1.00f, 0.78f, 0.14f, 1), CriticalColor = new(1.00f, 0.90f, 0.16f, 1);
    private static readonly Color PenetrateColor = new(1.00f, 0.62f, 0.20f, 1), TakenColor = new(1.00f, 0.28f, 0.24f, 1), PlainColor = new(1.00f, 0.98f, 0.92f, 1);

    // Numbers repeat in a fight: their texts are kept so a busy frame builds no strings.
    // Every runtime of the process (parallel test clients) fills them from its own thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> DamageTexts = new();

    private static string NumberText(int damage, int kind, string prefix, string suffix)
    {
        var key = ((long)damage << 3) | (uint)kind;
        if (DamageTexts.TryGetValue(key, out var s)) return s;
        if (DamageTexts.Count >= 512) DamageTexts.Clear();
        s = prefix + damage.ToString(CultureInfo.InvariantCulture) + suffix;
        DamageTexts[key] = s;
        return s;
    }

    /// <summary>The first matching row: dodged, blocked, no damage, green, penetrating critical, critical, penetrating, taken, plain.</summary>
    public static DamageNumberStyle StyleDamageNumber(int damage, byte flag, bool isTaken)
    {
        var duration = (flag & 0x30) != 0 ? 1.25f : 1.0f;
        if ((flag & 0x04) != 0) return new("KAÇINDI", 19, DodgedColor, duration);
        if ((flag & 0x08) != 0) return new("BLOK", 19, BlockedColor, duration);
        if (damage <= 0) return new("MISS", 19, MissColor, duration);
        if ((flag & 0x02) != 0) return new(isTaken ? NumberText(damage, 1, "-", "") : NumberText(damage, 0, "", ""), 23, GreenColor, duration);
        if ((flag & 0x30) == 0x30) return new(NumberText(damage, 2, "", "!!"), 32, BothColor, duration);
        if ((flag & 0x20) != 0) return new(NumberText(damage, 3, "", "!"), 30, CriticalColor, duration);
        if ((flag & 0x10) != 0) return new(NumberText(damage, 3, "", "!"), 27, PenetrateColor, duration);
        if (isTaken) return new(NumberText(damage, 1, "-", ""), 24, TakenColor, duration);
        return new(NumberText(damage, 0, "", ""), 23, PlainColor, duration);
    }

    /// <summary>Shows a damage number unless the settings switch them off; with all 24 in flight the oldest gives way.</summary>
    public void OnDamageNumberSpawned(Vector3 worldPos, int damage, byte flag, bool isTaken)
    {
        if (!VelmoraSettings.ShowDamageNumbers || _damagePool.Count == 0) return;
        DamageSlot? slot = null;
        foreach (var s in _damagePool)
            if (!s.Active) { slot = s; break; }
        if (slot == null)
        {
            slot = _damagePool[0];
            foreach (var s in _damagePool)
                if (s.Elapsed > slot.Elapsed) slot = s;
        }
        var style = StyleDamageNumber(damage, flag, isTaken);
        slot.Elapsed = 0;
        slot.WorldPos = worldPos;
        slot.Active = true;
        slot.Duration = style.Duration;
        slot.OffsetX = (float)(_damageDrift.NextDouble() * 36.0 - 18.0);
        slot.Label.Value = style.Text;
        slot.Label.FontSize = style.Size;
        slot.BaseColor = style.Color;
        slot.Label.Color = style.Color;
        slot.LabelOutline.EffectColor = new Color(0, 0, 0, 242 / 255f);
        if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
    }

    /// <summary>Every number rises 1.45 m over its life, drifts from its seed to twice it and fades over the last 40 %.</summary>
    private void UpdateDamageNumbers(Camera camera)
    {
        var dt = Time.UnscaledDeltaTime;
        foreach (var slot in _damagePool)
        {
            if (!slot.Active) continue;
            slot.Elapsed += dt;
            if (slot.Elapsed >= slot.Duration)
            {
                slot.Active = false;
                if (slot.Root.ActiveSelf) slot.Root.SetActive(false);
                continue;
            }
            var t = slot.Elapsed / slot.Duration;
            var s = camera.WorldToScreenPoint(slot.WorldPos + new Vector3(0, 1.45f * t, 0));
            if (!(s.Z > 0.2f))
            {
                if (slot.Root.ActiveSelf) slot.Root.SetActive(false);
                continue;
            }
            if (!TryScreenToLayer(new Vector2(s.X + (1 + t) * slot.OffsetX, s.Y), out var local)) continue;
            if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
            slot.Rt.AnchoredPosition = local;
            var alpha = t <= 0.6f ? 1f : Math.Clamp(1f - (t - 0.6f) / 0.4f, 0f, 1f);
            slot.Label.Color = slot.BaseColor.WithAlpha(alpha);
            slot.LabelOutline.EffectColor = new Color(0, 0, 0, 242 / 255f * alpha);
        }
    }

    // ---- Target bar ---------------------------------------------------------------------------

    private bool IsLayoutEditing => _hudCustomizer != null && _hudCustomizer.IsEditing;

    /// <summary>Shows the target's name and health; VID 0 hides the bar; in the layout editor it stays shown.</summary>
    private void OnTargetUpdated(uint vid, string name, int minHp, int maxHp, byte percent)
    {
        ExistingHunt?.OnTargetHPUpdate(vid, percent, minHp);
        if (_targetPanel == null) return;
        if (IsLayoutEditing)
        {
            _targetPanel.SetActive(true);
            return;
        }
        _targetPanel.SetActive(vid != 0);
        if (_targetNameText != null) _targetNameText.Value = EscapeRichText(name);
        if (_targetHpFill != null) _targetHpFill.FillAmount = percent / 100f;
        if (_targetHpText == null) return;
        var pct = percent.ToString(CultureInfo.InvariantCulture);
        _targetHpText.Value = maxHp <= 0
            ? pct + "%"
            : string.Format(CultureInfo.InvariantCulture, "{0} / {1} ({2}%)", Math.Clamp(minHp, 0, maxHp), maxHp, pct);
    }
}
