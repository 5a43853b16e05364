/*
 * Checks the HUD's world overlays by exact numbers: texts, colours, positions, distances and
 * timing. Each test enters a HudHarness, hands packets to its hub, steps frames and then reads the
 * HUD's pooled slots and rows. Spawn and Drop place things relative to the main character's server
 * position, and Entity waits for a spawned character, so it has to follow Spawn and come before
 * anything is measured from that character. Where screen positions matter, FixedCamera pins the
 * view, which lets a test move the player without changing what the camera sees.
 */
using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The world overlays of the HUD against the DevServer, fed with its packets, seen through a
/// fixed camera on the manual clock: damage numbers, nameplates, the target bar, ground labels
/// and the loot drawer.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudOverlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// VIDs of the ground items. Near, Beyond and Far are free drops at 0, 10 and 20 units along
    /// server X; Mine and Kaans lie at 40 and -40 and have owners.
    /// </summary>
    private const uint Near = 600_001, Beyond = 600_002, Far = 600_003, Mine = 600_004, Kaans = 600_005;
    private const uint Monster = 7100, Npc = 7101, Staff = 7102, Guildsman = 7103, Hostile = 7104;

    /// <summary>A camera that stays where it is put: 8 m behind and 3 m above <paramref name="at"/>, looking at it.</summary>
    private static Camera FixedCamera(Runtime runtime, Vector3 at)
    {
        // The login scene's camera steps aside: the overlays project with the main camera.
        foreach (var other in runtime.FindObjectsOfType<Camera>()) other.Enabled = false;
        var o = new SceneObject(runtime, "OverlayCamera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        // The place is worked out once from the given point, so moving the player afterwards
        // changes its distance to things but not the view.
        o.Transform.Position = at + new Vector3(0, 3, -8);
        o.Transform.LookAt(at + new Vector3(0, 1.2f, 0), Vector3.UnitY);
        return cam;
    }

    /// <summary>
    /// Announces a character with two packets, the first for its place, type and race, the second
    /// for its name and guild. The offsets are in server units from the main character, and staff
    /// is expressed as bit 0 of the first affect word.
    /// </summary>
    private static void Spawn(HudHarness h, uint vid, byte type, ushort race, int dx, int dy, string name, uint guild = 0, bool staff = false)
    {
        h.Hub.Receive(
            ServerPackets.CharacterAdd(vid, type, race, h.Hub.mainCharacterServerX + dx, h.Hub.mainCharacterServerY + dy, affectWord0: staff ? 1u : 0u),
            ServerPackets.CharacterAdditionalInfo(vid, name, new ushort[6], 1, guild, 12));
    }

    /// <summary>
    /// Waits until the hub lists a living object for the VID, so callers need not assume that it
    /// exists as soon as Receive returns. The text passed along names the entity that was waited
    /// for.
    /// </summary>
    private static NetworkedEntity Entity(HudHarness h, uint vid)
    {
        h.WaitUntil(() => h.Hub.ActiveEntities.TryGetValue(vid, out var o) && o.IsAlive(), $"entity {vid}");
        return h.Hub.ActiveEntities[vid].GetComponent<NetworkedEntity>()!;
    }

    /// <summary>
    /// Font sizes are in canvas units, so each is multiplied by the element's vertical screen scale
    /// to get pixels: size 18 at a scale of 0.67 gives 12.06 and passes, size 17 gives 11.39 and
    /// fails.
    /// </summary>
    [Fact]
    public async Task Name_labels_and_the_loot_badge_stand_at_least_12_pixels_tall_at_1280_by_720()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        // The pixel limits below are meant for this screen size, so it is confirmed before
        // anything is measured.
        Assert.Equal((1280, 720), (h.Session.Host.Runtime.Screen.Width, h.Session.Host.Runtime.Screen.Height));
        Spawn(h, Monster, 0, 2102, 0, 0, "Yaban Kurt");
        Spawn(h, Npc, 1, 7001, -150, 0, "Bekçi Murat");
        Spawn(h, Guildsman, 6, 0, 150, 0, "Yıldız", guild: 777);
        var wolf = Entity(h, Monster);
        Entity(h, Npc);
        Entity(h, Guildsman);
        FixedCamera(h.Session.Host.Runtime, wolf.Transform.Position);
        // The player is moved to 6 m in front of the wolf on the camera's side, 2 m ahead of the
        // camera, so that its own plate can be in view as well.
        h.Hub.LocalPlayerObject!.Transform.Position = wolf.Transform.Position + new Vector3(0, 0, -6);
        h.RunFor(0.3);
        var shown = h.Hud.Nameplates.Where(s => s.Root.ActiveSelf).ToList();
        // Guards the loop below, which would pass without checking anything if no plate were
        // shown. Four are expected: the three spawned characters and the player.
        Assert.True(shown.Count >= 4, $"{shown.Count} name labels shown");
        // Monster, NPC, other player and the local player alike; the guild line under a name too.
        foreach (var slot in shown)
        {
            Assert.True(slot.Label.FontSize * slot.Rt.ScreenScale.Y >= 12f, $"'{slot.Label.Value}' is {slot.Label.FontSize * slot.Rt.ScreenScale.Y:F1} px");
            if (slot.GuildLabel.SceneObject.ActiveSelf)
                Assert.True(slot.GuildLabel.FontSize * slot.Rt.ScreenScale.Y >= 11f, $"guild line {slot.GuildLabel.FontSize * slot.Rt.ScreenScale.Y:F1} px");
        }
        // No item is dropped in this test, so the search includes inactive objects; the font size
        // can be read from a hidden badge too.
        var badge = h.Ui.Find("GroundLootBadge", includeInactive: true).GetComponentInChildren<Text>(true)!;
        Assert.True(badge.FontSize * badge.RectTransform.ScreenScale.Y >= 12f, $"the loot badge is {badge.FontSize * badge.RectTransform.ScreenScale.Y:F1} px");
        Assert.All(h.Hud.GroundLabels, g => Assert.True(g.Label.FontSize * g.Rt.ScreenScale.Y >= 12f));
    }

    /// <summary>
    /// Builds a damage packet by field name. The VID is that of the character hit: the player's own
    /// makes the number a taken one, another's a dealt one.
    /// </summary>
    private static byte[] Damage(uint vid, byte flag, int damage) =>
        ServerPackets.Fixed(135, new WireValues { ["dwVID"] = vid, ["flag"] = flag, ["damage"] = damage });

    /// <summary>
    /// The expected colours are compared exactly, at full alpha, so a change to the HUD's palette
    /// has to be repeated here. The comparison is made before a frame passes, when fading has not
    /// begun.
    /// </summary>
    private static readonly Color Plain = new(1.00f, 0.98f, 0.92f, 1), Taken = new(1.00f, 0.28f, 0.24f, 1), Green = new(0.28f, 0.94f, 0.36f, 1);
    private static readonly Color Critical = new(1.00f, 0.90f, 0.16f, 1), Penetrate = new(1.00f, 0.62f, 0.20f, 1), Both = new(1.00f, 0.78f, 0.14f, 1);
    private static readonly Color Dodged = new(0.75f, 0.90f, 1.00f, 1), Blocked = new(0.84f, 0.86f, 0.94f, 1), Miss = new(0.84f, 0.86f, 0.90f, 1);

    [Fact]
    public async Task Damage_numbers_take_their_kind_from_the_packet_rise_drift_fade_and_give_way_by_age()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        Spawn(h, Monster, 0, 2102, 300, 0, "Yaban Kurt");
        var wolf = Entity(h, Monster);
        var cam = FixedCamera(h.Session.Host.Runtime, wolf.Transform.Position);
        var me = h.Hub.mainCharacterVID;
        var pool = h.Hud.DamageNumbers;

        // (flag, damage, on whom) -> text, size, colour, life
        (byte Flag, int Damage, bool Taken, string Text, int Size, Color Color, float Life)[] rows =
        [
            (0x01, 1234, false, "1234", 23, Plain, 1f),
            (0x01, 1234, true, "-1234", 24, Taken, 1f),
            (0x02, 50, false, "50", 23, Green, 1f),
            (0x02, 50, true, "-50", 23, Green, 1f),
            (0x20, 900, false, "900!", 30, Critical, 1.25f),
            (0x21, 900, true, "900!", 30, Critical, 1.25f),
            (0x10, 700, false, "700!", 27, Penetrate, 1.25f),
            (0x30, 1234, false, "1234!!", 32, Both, 1.25f),
            (0x30, 1234, true, "1234!!", 32, Both, 1.25f),
            (0x04, 500, false, "KAÇINDI", 19, Dodged, 1f),
            (0x24, 500, true, "KAÇINDI", 19, Dodged, 1.25f),
            (0x08, 500, false, "BLOK", 19, Blocked, 1f),
            (0x00, 0, false, "MISS", 19, Miss, 1f),
            (0x01, -5, true, "MISS", 19, Miss, 1f),
        ];
        // No frame is stepped inside this loop, so every number stays at Elapsed 0 and row i lands
        // in slot i of the empty pool.
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // The table fixes which rule wins. A dodge decides text, size and colour even with the
            // critical bit set, yet 0x24 keeps the longer critical life of 1.25 s. The minus sign
            // belongs to ordinary and green numbers taken by the player, not to critical ones, and
            // zero or negative damage without a special flag reads MISS.
            h.Hub.Receive(Damage(r.Taken ? me : Monster, r.Flag, r.Damage));
            var slot = pool[i];
            var what = $"flag 0x{r.Flag:X2}, damage {r.Damage}, taken {r.Taken}";
            Assert.True(slot.Active && slot.Elapsed == 0, $"{what}: slot {i} in use");
            Assert.True(r.Text == slot.Label.Value && r.Size == slot.Label.FontSize && r.Color == slot.Label.Color && r.Life == slot.Duration, $"{what}: '{slot.Label.Value}' {slot.Label.FontSize} {slot.Label.Color} {slot.Duration}");
            // The sideways offset differs from number to number, so its range is checked here and
            // its value is read from the slot later.
            Assert.InRange(slot.OffsetX, -18f, 18f);
        }
        var wolfNumber = pool[0];
        Assert.Equal(wolf.Transform.Position + new Vector3(0, 1.45f, 0), wolfNumber.WorldPos);

        // Ten more, a frame apart; then the pool is full and the 25th takes the oldest (slot 0, shown longest).
        for (var i = 0; i < 10; i++)
        {
            // Stepping first makes these ten younger than the 14 table numbers, and 14 + 10 fills
            // the 24 slots. The table numbers all share one age, so the next check also fixes that
            // a tie goes to the lowest slot.
            h.Session.Host.Step();
            h.Hub.Receive(Damage(Monster, 0x01, 100 + i));
        }
        Assert.All(pool, s => Assert.True(s.Active));
        // The texts are kept so that the overflow can be shown to replace slot 0 and leave the
        // other 23 alone.
        var before = pool.Select(s => s.Label.Value).ToArray();
        h.Hub.Receive(Damage(Monster, 0x01, 4242));
        Assert.Equal("4242", pool[0].Label.Value);
        Assert.Equal(0f, pool[0].Elapsed);
        Assert.Equal(before[1..], pool.Skip(1).Select(s => s.Label.Value));

        // One number alone on the manual clock: it rises 1.45 m over its life, drifts from its seed to
        // twice it, and fades over the last 40 %.
        h.RunFor(1.4);
        // The 1.4 s just run exceed the longest life of 1.25 s, so the whole pool is free and the
        // next number takes slot 0 again.
        Assert.All(pool, s => Assert.False(s.Active || s.Root.ActiveSelf));
        h.Hub.Receive(Damage(Monster, 0x01, 77));
        var n = pool[0];
        // AnchoredPosition is relative to this layer, so the expected screen point is converted
        // into the layer's own coordinates before the two are compared.
        var layer = h.Hud.CanvasObject!.Transform.Find("NameplateAndDamageLayer")!.SceneObject.RectTransform();
        var dt = (float)h.Session.Host.FrameSeconds;
        var checkedAt = new List<float>();
        while (n.Active)
        {
            h.Session.Host.Step();
            // The step may have ended the number's life, after which its slot no longer holds a
            // position to check.
            if (!n.Active) break;
            var t = n.Elapsed / n.Duration;
            var s = cam.WorldToScreenPoint(n.WorldPos + new Vector3(0, 1.45f * t, 0));
            // The drift is added in screen pixels before the conversion. With an offset of 10 and
            // t = 0.5 the number stands 15 pixels to the side and has risen 0.725 m.
            var expected = layer.ScreenToLocalPivot(new Vector2(s.X + (1 + t) * n.OffsetX, s.Y));
            Assert.True(Vector2.Distance(expected, n.Rt.AnchoredPosition) < 0.01f, $"t {t}: at {n.Rt.AnchoredPosition}, wanted {expected}");
            // At t = 0.8 this gives 1 - 0.2 / 0.4 = 0.5; up to t = 0.6 the number is fully opaque.
            var alpha = t <= 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            Assert.True(MathF.Abs(alpha - n.Label.Color.A) < 1e-4f, $"t {t}: alpha {n.Label.Color.A}, wanted {alpha}");
            Assert.True(n.Root.ActiveSelf);
            checkedAt.Add(t);
        }
        Assert.False(n.Root.ActiveSelf);
        // Makes sure the loop covered the whole life and did not end early. For a frame of 0.02 s
        // it asks for at least 50 - 2 = 48 checks, the last of them past 90 % of the life.
        Assert.True(checkedAt.Count >= (int)(1f / dt) - 2 && checkedAt[^1] > 0.9f, $"{checkedAt.Count} frames checked");

        // Behind the camera a number stays in flight but is not shown.
        h.Hub.Receive(Damage(Monster, 0x01, 88));
        // The camera is turned to the mirror image of the wolf's position, exactly away from it. A
        // point behind a camera can still project to screen coordinates, so the HUD has to hide
        // the number itself.
        cam.Transform.LookAt(cam.Transform.Position - (wolf.Transform.Position - cam.Transform.Position), Vector3.UnitY);
        h.Session.Host.Step();
        Assert.True(pool[0].Active && !pool[0].Root.ActiveSelf);
    }

    [Fact]
    public async Task Nameplates_reach_28_m_show_staff_guild_and_escaped_names_and_npc_labels_answer_taps()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var runtime = h.Session.Host.Runtime;
        Spawn(h, Monster, 0, 2102, 0, 0, "Yaban Kurt");
        Spawn(h, Npc, 1, 7001, -150, 0, "Bekçi Murat");
        Spawn(h, Staff, 6, 2, 150, 0, "Gezgin Çağla", staff: true);
        Spawn(h, Guildsman, 6, 0, 300, 0, "Yıldız", guild: 777);
        Spawn(h, Hostile, 6, 0, -300, 0, "<b>Kötü</b>");
        var wolf = Entity(h, Monster);
        var npc = Entity(h, Npc);
        var staff = Entity(h, Staff);
        var guildsman = Entity(h, Guildsman);
        var hostile = Entity(h, Hostile);
        var centre = wolf.Transform.Position;
        var cam = FixedCamera(runtime, centre);
        var player = h.Hub.LocalPlayerObject!;
        // Finds the visible plate of an entity by its text, or null when none is shown. It
        // compares the end of the text because a staff tag may stand in front of the name. Plates
        // are looked up again after frames have run, as a slot is not tied to one entity here.
        NameplateSlot? SlotOf(NetworkedEntity ne) => h.Hud.Nameplates.FirstOrDefault(s => s.Root.ActiveSelf && s.Label.Value.EndsWith(ne.GetDisplayLabel(), StringComparison.Ordinal) && s.Label.Value.Length > 0);
        // Runs 0.3 s of frames, not a single one, to let the plates catch up with a change.
        void Frame() { h.RunFor(0.3); }

        // 28 m from the player still counts, 28.01 m does not (the camera sees them either way).
        (float Distance, bool Shown)[] reach = [(28f, true), (28.01f, false), (10f, true)];
        foreach (var (d, shown) in reach)
        {
            // Only the player moves, so a plate that vanishes does so because of distance. The
            // last row leaves the player at 10 m, which keeps the labels in reach for the checks
            // that follow.
            player.Transform.Position = centre + new Vector3(0, 0, -d);
            Frame();
            Assert.True(shown == (SlotOf(wolf) != null), $"wolf at {d} m");
        }

        // The staff member without the emblem and without a badge picture: the inline "[GM]" tag;
        // with the emblem on the model: neither tag nor badge.
        foreach (var child in staff.SceneObject.Transform.Children.ToArray())
            if (child.SceneObject.Name == "VelmoraGMEmblem") SceneObject.Destroy(child.SceneObject);
        Frame();
        // A precondition of the next check: the inline tag is what stands in when there is no
        // badge picture.
        Assert.Null(GameHUDController.GmBadgeTexture);
        var staffSlot = SlotOf(staff)!;
        Assert.Equal(GameHUDController.InlineGmTag + staff.GetDisplayLabel(), staffSlot.Label.Value);
        Assert.False(staffSlot.GmBadge.SceneObject.ActiveSelf);
        // An empty object of this name under the model is enough to count as the emblem.
        new SceneObject(runtime, "VelmoraGMEmblem").Transform.SetParent(staff.SceneObject.Transform, false);
        Frame();
        staffSlot = SlotOf(staff)!;
        Assert.Equal(staff.GetDisplayLabel(), staffSlot.Label.Value);
        Assert.False(staffSlot.GmBadge.SceneObject.ActiveSelf);

        // The guild line: an unknown guild by its number; players only.
        var guildSlot = SlotOf(guildsman)!;
        Assert.True(guildSlot.GuildLabel.SceneObject.ActiveSelf);
        Assert.Equal("Lonca #777", guildSlot.GuildLabel.Value);
        Assert.False(SlotOf(wolf)!.GuildLabel.SceneObject.ActiveSelf);

        // A name with markup is shown as text.
        var hostileSlot = SlotOf(hostile)!;
        // The angle brackets of the name are replaced by ‹ and ›, so the text holds no tag to
        // interpret and the letters between them stay visible.
        Assert.DoesNotContain("<b>", hostileSlot.Label.Value);
        Assert.Contains("‹b›Kötü‹/b›", hostileSlot.Label.VisibleText);

        // NPC labels answer taps: 15 units below the centre hits, 18 misses; the player's and others' never.
        var npcSlot = SlotOf(npc)!;
        Assert.Same(npc, npcSlot.Npc);
        var layer = h.Hud.CanvasObject!.Transform.Find("NameplateAndDamageLayer")!.SceneObject.RectTransform();
        // Turns an anchored position into a screen point. Anchored positions count from the
        // layer's pivot, so size times pivot is added first: with a width of 1000 and a pivot of
        // 0.5, x = -100 becomes 400.
        Vector2 Screen(Vector2 local) => layer.LocalToScreen(local + layer.Size * layer.Pivot);
        (float Dy, bool Hit)[] taps = [(0, true), (15, true), (-15, true), (18, false), (-18, false)];
        foreach (var (dy, hit) in taps)
        {
            var found = h.Hud.TryGetNpcAtLabel(Screen(npcSlot.Rt.AnchoredPosition + new Vector2(0, dy)), out var who);
            // The entity handed back is compared only on a hit; after a miss its value does not
            // matter.
            Assert.True(hit == found && (!hit || ReferenceEquals(who, npc)), $"tap {dy} units off the NPC's label");
        }
        Assert.False(h.Hud.TryGetNpcAtLabel(Screen(SlotOf(wolf)!.Rt.AnchoredPosition), out _));
        _ = cam;
    }

    [Fact]
    public async Task The_target_bar_follows_the_target_packets()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        Spawn(h, Monster, 0, 2102, 300, 0, "Yaban Kurt");
        Entity(h, Monster);
        // (VID, percent, current HP, maximum HP) -> shown, HP text, fill
        (uint Vid, byte Pct, int Min, int Max, bool Shown, string Text)[] rows =
        [
            (Monster, 50, 500, 1000, true, "500 / 1000 (50%)"),
            (Monster, 37, 0, 0, true, "37%"),
            (Monster, 100, 1500, 1000, true, "1000 / 1000 (100%)"),
            (Monster, 10, -40, 1000, true, "0 / 1000 (10%)"),
            (0, 0, 0, 0, false, "0%"),
        ];
        foreach (var r in rows)
        {
            // HP outside the range is clamped to it, so 1500 of 1000 reads 1000 and -40 reads 0. A
            // maximum of 0 leaves just the percentage, and VID 0 means no target and hides the
            // bar.
            h.Hub.Receive(ServerPackets.Target(r.Vid, r.Pct, r.Min, r.Max));
            var what = $"target {r.Vid} at {r.Pct}% ({r.Min}/{r.Max})";
            Assert.True(r.Shown == h.Hud.TargetPanel!.ActiveSelf, $"{what}: shown");
            Assert.True(r.Text == h.Hud.TargetHpText, $"{what}: '{h.Hud.TargetHpText}'");
            // The fill comes from the percent byte and not from the HP: the row with -40 HP shows
            // 0 / 1000 but still fills 0.1.
            Assert.True(MathF.Abs(r.Pct / 100f - h.Hud.TargetHpFill) < 1e-5f, $"{what}: fill");
            if (r.Vid != 0) Assert.Equal("Yaban Kurt", h.Hud.TargetNameText);
        }

        // In the layout editor the bar stays shown, whatever the target.
        h.Hud.HudCustomizer!.EnterEditMode();
        // The same kind of packet hid the bar in the last row of the table; here edit mode has to
        // outweigh it.
        h.Hub.Receive(ServerPackets.Target(0, 0));
        Assert.True(h.Hud.TargetPanel!.ActiveSelf);
        h.Hud.HudCustomizer.ExitEditMode(false);
    }

    /// <summary>
    /// Puts an item on the ground at an offset along server X from the main character, then names
    /// its owner. The item packet goes first because the ownership packet refers to its VID.
    /// </summary>
    private static void Drop(HudHarness h, uint vid, uint vnum, int dx, string owner = "") =>
        h.Hub.Receive(ServerPackets.ItemGroundAdd(vid, vnum, h.Hub.mainCharacterServerX + dx, h.Hub.mainCharacterServerY), ServerPackets.ItemOwnership(vid, owner));

    [Fact]
    public async Task Ground_labels_reach_14_m_the_drawer_20_m_and_its_rows_and_labels_pick_up()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var runtime = h.Session.Host.Runtime;
        Drop(h, Near, 1100, 0);
        // The item can be read right after Drop, without waiting. The distances below are measured
        // from the position the hub gives it, not from the player's starting place.
        var spot = h.Hub.GroundItems[Near].WorldPosition;
        var player = h.Hub.LocalPlayerObject!;
        FixedCamera(runtime, spot);
        var labels = h.Hud.GroundLabels;
        bool Labelled(uint vid) => labels.Any(l => l.Vid == vid && l.Root.ActiveSelf);

        // (metres between the player and the item) -> a floating label, the badge
        (float Metres, bool Label, bool Badge)[] reach = [(13.95f, true, true), (14.05f, false, true), (19.95f, false, true), (20.05f, false, false)];
        foreach (var (m, floating, badge) in reach)
        {
            // The rows step 5 cm to either side of 14 m and 20 m. The camera stays at the item, so
            // the label's disappearance depends on the player's distance alone.
            player.Transform.Position = spot - Vector3.UnitX * m;
            h.RunFor(0.2);
            Assert.True(floating == Labelled(Near), $"{m} m: label");
            Assert.True(badge == h.Hud.GroundLootBadge!.SceneObject.ActiveSelf, $"{m} m: badge");
            if (badge) Assert.Equal("Yerde (1)", h.Hud.GroundLootBadgeText);
        }
        Drop(h, Beyond, 1100, 10);
        Drop(h, Far, 1100, 20);

        // Back by the pile, with one's own item and another player's: the drawer lists them all.
        player.Transform.Position = spot;
        Drop(h, Mine, 27001, 40, "deniz");
        Drop(h, Kaans, 2100, -40, "Kaan");
        h.RunFor(0.2);
        Assert.Equal("Yerde (5)", h.Hud.GroundLootBadgeText);
        Assert.False(h.Hud.GroundLootDrawer!.ActiveSelf);
        h.Ui.Click(h.Hud.GroundLootBadge!.SceneObject);
        Assert.True(h.Hud.IsGroundLootDrawerOpen && h.Hud.GroundLootDrawer.ActiveSelf);
        Assert.Equal("YERDE (5)", h.Hud.GroundLootDrawerTitle);
        var rows = h.Hud.GroundDrawerRows.Where(r => r.Root.ActiveSelf).ToList();
        Assert.Equal(5, rows.Count);
        // Own and free first, the nearest first; another player's last.
        Assert.Equal(Near, rows[0].Vid);
        // Kaans lies as far from the pile as Mine, 40 units on the other side, so its last place
        // comes from its owner and not from distance.
        Assert.Equal(Kaans, rows[4].Vid);
        Assert.StartsWith("<color=#8CE6FF>[deniz]</color> ", rows.Single(r => r.Vid == Mine).Label.Value);

        // Unchanged, the rows are rewritten every 0.35 s; a new item rewrites them in the same frame.
        var dt = h.Session.Host.FrameSeconds;
        var at = new List<double>();
        // The text of the rows does not change while nothing happens, so rewrites are noticed by
        // the HUD's counter.
        var seen = h.Hud.GroundDrawerRebuilds;
        for (var f = 0; f < (int)Math.Ceiling(1.2 / dt); f++)
        {
            h.Session.Host.Step();
            if (h.Hud.GroundDrawerRebuilds != seen) { seen = h.Hud.GroundDrawerRebuilds; at.Add(f * dt); }
        }
        // In 1.2 s a 0.35 s rhythm fits 1.2 / 0.35 = 3.4 times, which gives three or four rewrites
        // depending on when the last one fell.
        Assert.InRange(at.Count, 3, 4);
        // A rewrite waits for the first frame at or after 0.35 s, so a gap may be up to one frame
        // longer but not shorter; 1e-6 absorbs rounding.
        for (var i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 0.35 - 1e-6, 0.35 + dt + 1e-6);
        Drop(h, 600_006, 1100, 20);
        h.Session.Host.Step();
        Assert.Equal(seen + 1, h.Hud.GroundDrawerRebuilds);
        Assert.Equal("YERDE (6)", h.Hud.GroundLootDrawerTitle);

        // A row of another player's item refuses with a notice; one's own picks up at once.
        // (The automatic pickup may take free and own items meanwhile; it never takes another's.)
        string Id(uint vid) => vid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        h.Ui.Click(h.Hud.GroundDrawerRows.Single(r => r.Vid == Kaans).Root);
        h.WaitUntil(() => h.Hub.ChatHistory.Any(e => e.Text == "Bu eşya Kaan adlı oyuncuya ait."), "the notice");
        // Counted before the click, because the automatic pickup may already have asked for this
        // item; a higher count afterwards shows that the click sent a request too.
        var mine = h.Seen(15).Count(d => d == Id(Mine));
        h.Ui.Click(h.Hud.GroundDrawerRows.Single(r => r.Vid == Mine).Root);
        h.WaitUntil(() => h.Seen(15).Count(d => d == Id(Mine)) > mine, "the row's pickup at the DevServer");
        // Checked after the request for Mine has arrived, which gives a request from the earlier
        // click on Kaan's row time to show up.
        Assert.DoesNotContain(Id(Kaans), h.Seen(15));

        // A label answers a tap at its centre; 5 units below the lowest label's bottom edge nothing does.
        var label = labels.Where(l => l.Root.ActiveSelf && l.Vid != 0).MaxBy(l => l.Rt.AnchoredPosition.Y)!;
        var layer = h.Hud.CanvasObject!.Transform.Find("NameplateAndDamageLayer")!.SceneObject.RectTransform();
        Vector2 Screen(Vector2 local) => layer.LocalToScreen(local + layer.Size * layer.Pivot);
        // The lowest label was chosen, Y growing downwards, so that no other label lies beneath it
        // to answer the taps below its edge.
        Assert.True(h.Hud.TryGetGroundItemAtLabel(Screen(label.Rt.AnchoredPosition), out var tapped));
        Assert.Equal(label.Vid, tapped);
        var below = label.Rt.AnchoredPosition + new Vector2(0, label.Size.Y / 2 + 5);
        Assert.False(h.Hud.TryGetGroundItemAtLabel(Screen(below), out _));
        // Taking the 5 units back lands exactly on the bottom edge, which still counts as the
        // label. For a height of 20, 15 units below the centre misses and 10 hits.
        Assert.True(h.Hud.TryGetGroundItemAtLabel(Screen(below - new Vector2(0, 5)), out _));

        // "X" closes the drawer; the badge stays.
        h.Ui.Click(h.Hud.GroundLootDrawer.Transform.Find("Btn_X")!.SceneObject);
        Assert.False(h.Hud.IsGroundLootDrawerOpen || h.Hud.GroundLootDrawer.ActiveSelf);
        // The badge depends on items in reach and not on the drawer, so the drawer can be opened
        // again from it.
        Assert.True(h.Hud.GroundLootBadge.SceneObject.ActiveSelf);
    }
}
