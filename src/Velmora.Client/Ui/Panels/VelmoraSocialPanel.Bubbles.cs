using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

// Speech bubbles: a character's normal chat line floats over its head for a few seconds, one
// bubble per speaker, fading at the end, kept inside the screen and pushed up clear of its
// neighbours. Each line is measured once when it arrives; the frame step allocates nothing.
public sealed partial class VelmoraSocialPanel
{
    public const float BubbleSeconds = 5.8f, BubbleFadeSeconds = 0.8f, BubbleMaxDepth = 32f;
    public const int BubbleMaxChars = 120;
    public const int BubbleFontSize = 15;

    /// <summary>One speaker's bubble.</summary>
    public sealed class ChatBubbleEntry
    {
        public uint SpeakerVid;
        public SceneObject Root = null!;
        public RectTransform Rt = null!;
        public Text Label = null!;
        public CanvasGroup Group = null!;
        public double ExpireTime;
        public Vector2 ComputedSize;
        /// <summary>This frame's place on the canvas (bottom centre of the bubble, y up from the canvas centre).</summary>
        public Vector2 ScreenLocalPos;
        public bool VisibleThisFrame;
    }

    private RectTransform? _chatBubbleLayer;
    private readonly Dictionary<uint, ChatBubbleEntry> _chatBubbles = new();
    private readonly List<ChatBubbleEntry> _visibleBubblesScratch = new(16);
    private readonly List<uint> _expiredBubbles = new(8);

    public IReadOnlyDictionary<uint, ChatBubbleEntry> ChatBubbles => _chatBubbles;

    private void BuildChatBubbleLayer(RectTransform canvas)
    {
        _chatBubbleLayer = UiObjects.CreateStretched("OverheadChatBubbles", canvas);
        _chatBubbleLayer.Pivot = new Vector2(0.5f, 0.5f);
        // Beneath every other view of the canvas.
        _chatBubbleLayer.SetAsFirstSibling();
    }

    /// <summary>
    /// The line a bubble shows: trimmed, without the speaker's "name : " when the colon comes
    /// within the first 28 characters, cut to 117 characters and "..." past 120, escaped; none for nothing left.
    /// </summary>
    public static string? BubbleLine(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return null;
        var line = message.Trim();
        var colon = line.IndexOf(" : ", StringComparison.Ordinal);
        if (colon is >= 1 and <= 27) line = line[(colon + 3)..].Trim();
        if (line.Length == 0) return null;
        if (line.Length > BubbleMaxChars) line = line[..(BubbleMaxChars - 3)] + "...";
        return EscapeRichText(line);
    }

    /// <summary>The hub's overhead speech: a normal chat line of a speaker in view.</summary>
    public void HandleGeneralChatBubble(uint senderVid, byte chatType, string message)
    {
        // 1.-3.
        if (senderVid == 0 || chatType != 0 || _chatBubbleLayer == null) return;
        if (BubbleLine(message) is not { } line) return;
        // 4.
        if (!_chatBubbles.TryGetValue(senderVid, out var entry) || !entry.Root.IsAlive())
        {
            entry = CreateChatBubbleEntry(senderVid);
            _chatBubbles[senderVid] = entry;
        }
        // 5.
        entry.Label.Value = line;
        entry.ExpireTime = Now + BubbleSeconds;
        entry.Group.Alpha = 1;
        entry.Root.SetActive(true);
        // 6.
        entry.ComputedSize = MeasureBubble(entry.Label, line);
        entry.Rt.SizeDelta = entry.ComputedSize;
    }

    /// <summary>The bubble's size for a line: its text measured with the panel font at 15, 72..300 wide and at most 126 high, plus the margins.</summary>
    public static Vector2 MeasureBubble(Text label, string line)
    {
        float w, h;
        if (label.ResolvedFont != null)
        {
            w = Math.Clamp(label.Layout(BubbleFontSize, 300).Width, 72, 300);
            var textH = label.Layout(BubbleFontSize, w + 4).Height;
            h = textH < 22 ? 38 : MathF.Min(textH, 110) + 16;
        }
        else
        {
            w = Math.Clamp(9.5f * line.Length, 80, 300);
            h = 42;
        }
        return new Vector2(w + 24, h);
    }

    private ChatBubbleEntry CreateChatBubbleEntry(uint vid)
    {
        var rt = UiObjects.Create("ChatBubble_" + vid.ToString(CultureInfo.InvariantCulture), _chatBubbleLayer!);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(220, 44));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = VelmoraUiSprites.RoundedBarSprite;
        img.Type = ImageType.Sliced;
        img.Color = VelmoraUiSprites.Row;
        img.RaycastTarget = false;
        var outline = rt.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.84f, 0.72f, 0.34f, 0.82f);
        outline.EffectDistance = new Vector2(1, 1);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var txt = UiObjects.CreateStretched("Txt", rt);
        txt.PlaceYUp(Vector2.Zero, Vector2.One, 10, 6, -10, -6);
        var label = txt.SceneObject.AddComponent<Text>();
        label.Font = _font;
        label.FontSize = BubbleFontSize;
        label.LineSpacing = 1.05f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.SupportRichText = false;
        label.Color = new Color(0.98f, 0.98f, 0.96f, 1f);
        label.RaycastTarget = false;
        return new ChatBubbleEntry { SpeakerVid = vid, Root = rt.SceneObject, Rt = rt, Label = label, Group = group };
    }

    /// <summary>
    /// The bubbles' frame step: 1. nothing without bubbles; 2. each bubble follows its speaker
    /// (gone when expired, hidden without a speaker, behind the camera or far); 3. lower bubbles
    /// push the ones above them up; 4. placed; 5. expired ones destroyed.
    /// </summary>
    public void StepSpeechBubbles(Camera camera, GameNetworkManager hub)
    {
        // 1.
        if (_chatBubbles.Count == 0 || _chatBubbleLayer == null || _canvasRt == null) return;
        _expiredBubbles.Clear();
        _visibleBubblesScratch.Clear();
        var canvasSize = _chatBubbleLayer.Size;
        float halfW = canvasSize.X / 2f, halfH = canvasSize.Y / 2f;
        var now = Now;
        // 2.
        foreach (var (vid, entry) in _chatBubbles)
        {
            entry.VisibleThisFrame = false;
            var left = entry.ExpireTime - now;
            if (left <= 0) { _expiredBubbles.Add(vid); continue; }
            if (!entry.Root.IsAlive()) { _expiredBubbles.Add(vid); continue; }
            SceneObject? speaker;
            float lift;
            bool guild, staff;
            if (vid == hub.mainCharacterVID)
            {
                speaker = hub.LocalPlayerObject;
                guild = hub.mainCharacterGuildId != 0;
                staff = hub.mainCharacterIsGM || IsStaffName(hub.mainCharacterName);
                lift = 1.18f;
                if (hub.mainCharacterMountVnum != 0)
                {
                    var extra = speaker.IsAlive() && speaker!.GetComponent<VelmoraMountSeat>() is { } seat ? seat.GetRiderExtraLiftY() : 0f;
                    lift = extra > 0.01f ? extra + 1.18f : 1.62f;
                }
            }
            else
            {
                speaker = hub.GetEntitySceneObject(vid);
                var ne = speaker.IsAlive() ? speaker!.GetComponent<NetworkedEntity>() : null;
                lift = ne != null ? ne.GetNameplateWorldHeight() : 1.3f;
                guild = ne != null && ne.guildId != 0;
                staff = ne != null && ne.isGM;
            }
            if (!speaker.IsAlive()) { SetBubbleShown(entry, false); continue; }
            var s = camera.WorldToScreenPoint(speaker!.Transform.Position + new Vector3(0, lift, 0));
            if (!(s.Z >= 0.2f) || s.Z > BubbleMaxDepth) { SetBubbleShown(entry, false); continue; }
            SetBubbleShown(entry, true);
            entry.Group.Alpha = left < BubbleFadeSeconds ? Math.Clamp((float)(left / BubbleFadeSeconds), 0f, 1f) : 1f;
            var local = _chatBubbleLayer.ScreenToLocalPivot(new Vector2(s.X, s.Y));
            if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) continue;
            var size = entry.ComputedSize;
            var mx = MathF.Max(20, halfW - size.X / 2f - 14);
            var x = Math.Clamp(local.X, -mx, mx);
            var y = -local.Y + (guild ? 40 : 22) + (staff ? 26 : 0);
            y = Math.Clamp(y, 16 - halfH, MathF.Max(16 - halfH, halfH - size.Y - 14));
            entry.ScreenLocalPos = new Vector2(x, y);
            entry.VisibleThisFrame = true;
            _visibleBubblesScratch.Add(entry);
        }
        // 3.
        var visible = _visibleBubblesScratch;
        if (visible.Count > 1)
        {
            SortByY(visible);
            for (var i = 1; i < visible.Count; i++)
            {
                var b = visible[i];
                for (var j = 0; j < i; j++)
                {
                    var o = visible[j];
                    if (MathF.Abs(b.ScreenLocalPos.X - o.ScreenLocalPos.X) >= 0.48f * (b.ComputedSize.X + o.ComputedSize.X)) continue;
                    var above = o.ScreenLocalPos.Y + o.ComputedSize.Y + 6;
                    if (b.ScreenLocalPos.Y < above) b.ScreenLocalPos.Y = MathF.Min(above, halfH - b.ComputedSize.Y - 14);
                }
            }
        }
        // 4.
        foreach (var b in visible) b.Rt.SetAnchoredPositionYUp(b.ScreenLocalPos);
        // 5.
        foreach (var vid in _expiredBubbles)
        {
            if (_chatBubbles.Remove(vid, out var gone) && gone.Root.IsAlive()) SceneObject.Destroy(gone.Root);
        }
    }

    // Lowest first. Insertion in place: the list is short, and a sort with a comparer makes a delegate every frame.
    private static void SortByY(List<ChatBubbleEntry> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var e = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].ScreenLocalPos.Y > e.ScreenLocalPos.Y) { list[j + 1] = list[j]; j--; }
            list[j + 1] = e;
        }
    }

    private static void SetBubbleShown(ChatBubbleEntry entry, bool shown)
    {
        if (entry.Root.ActiveSelf != shown) entry.Root.SetActive(shown);
    }

    // The staff tag test upper-cases the name: done once per name.
    private string? _staffNameSeen;
    private bool _staffNameIsStaff;

    private bool IsStaffName(string name)
    {
        if (!ReferenceEquals(name, _staffNameSeen)) { _staffNameSeen = name; _staffNameIsStaff = NetworkedEntity.IsGMName(name); }
        return _staffNameIsStaff;
    }
}
