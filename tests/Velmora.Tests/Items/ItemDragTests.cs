using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.Client.World;
using Velmora.Tests.Session;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Tests.Items.ItemWindowHarness;

namespace Velmora.Tests.Items;

/// <summary>Dragging the sheet's cards with the pointer, the real client against the DevServer: what each drop asks of the server, or that it asks nothing.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// The catalog and the window stack are static, and these load the full demo catalog: they run alone.
[Collection("OrvaneDatabase")]
public sealed class ItemDragTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Each_drop_sends_its_one_request_or_none()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var sheet = w.Sheet;

        // (what, the drag, the header, what the server saw, or null for nothing): the kit's page II holds
        // potions and scrolls in rows 0 to 5, page III weapons in rows 0 and 3 and potions in rows 2 and 5.
        (string What, Action Drag, byte Header, string? Seen)[] rows =
        [
            ("a potion onto an empty cell", () => { sheet.SwitchInventoryPage(1); w.Step(0.1); w.Drag("InvSlot_46", "InvBg_35"); }, MoveH, "1 46 1 80 1"),
            ("the card away and back onto its own cell", () => { var c = w.Centre("InvSlot_80"); w.DragPath(c, c + new Vector2(60, 0), c); }, MoveH, null),
            ("a stack onto another item", () => w.Drag("InvSlot_54", "InvSlot_55"), MoveH, "1 54 1 55 200"),
            ("onto page tab IV: the first free cell of that page", () => w.Drag("InvSlot_56", "IV"), MoveH, "1 56 1 141 100"),
            ("an enhancer over page tab III, then onto a weapon", () =>
            {
                w.Drag(w.Centre("InvSlot_60"), w.Centre("III"), restSeconds: 0.3, release: false);
                Assert.Equal(2, sheet.InventoryPage);
                var weapon = w.Centre("InvSlot_90");
                w.Drag(weapon + new Vector2(8, 0), weapon);
            }, UseToItemH, "1 60 1 90"),
            ("a dagger onto its lit wear slot", () =>
            {
                // A stand-in defence, so the points table the server sends for the new piece can be waited for.
                w.Hub.Receive(ServerPackets.PointChange(w.Hub.mainCharacterVID, 20, 0, 1));
                w.Drag(w.Centre("InvSlot_91"), w.Centre("InvSlot_91") + new Vector2(-120, 0), release: false);
                Assert.True(sheet.ShowEquipmentDrop);
                Assert.Equal(w.Hud.Paperdoll!.Slots[4].BgImg!.Color, GameHUDController.ColSlotCompatBg);
                var silah = w.Centre("Paperdoll_4");
                w.Drag(silah + new Vector2(6, 0), silah);
                Assert.False(sheet.ShowEquipmentDrop);
            }, UseH, "1 91"),
            ("a worn piece onto the belt", () => { sheet.SelectInventoryView(2); w.Step(0.1); w.Drag("Paperdoll_22", "Belt_13"); }, UseH, "1 202"),
            ("one belt cell onto another", () => w.Drag("Belt_0", "Belt_14"), MoveH, "1 242 1 256 20"),
        ];
        foreach (var (what, drag, header, seen) in rows)
        {
            w.Forget();
            w.Step(0.3);
            drag();
            w.Flush();
            var got = w.Seen(header);
            if (seen == null) Assert.True(got.Count == 0, what + ": " + string.Join(" | ", got));
            else Assert.True(got.SequenceEqual([seen]), what + ": " + string.Join(" | ", got));
            w.Step(0.2);
        }
        // The kit's combat points outlast the points table that followed the dagger.
        w.H.WaitUntil(() => w.Hub.allPoints[20] != 1, "the points table after putting on the dagger");
        Assert.Equal(ItemsModule.KitPoints, ItemsModule.KitPoints.Select(p => (p.Type, w.Hub.allPoints[p.Type])));
    }

    [Fact]
    public async Task Releases_outside_any_slot_sell_give_or_ask_to_drop()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var sheet = w.Sheet;
        sheet.SwitchInventoryPage(1);
        w.Step(0.1);

        // The merchant's shop: the sheet steps aside into its compact layout; a card dropped on the sell strip sells the whole stack.
        w.Hub.SendNpcClick(91002);
        w.H.WaitUntil(() => w.Hud.IsNpcShopShown && sheet.InvCompactMode, "the merchant's shop beside the sheet");
        w.Forget();
        w.Drag("InvSlot_58", "ShopSellDropZone");
        // A card let go over the shop window itself (no slot there) sells without a word too.
        w.Step(0.3);
        w.Drag(w.Centre("InvSlot_59"), w.Centre("ShopPanel/Title") + new Vector2(0, 30));
        w.Flush();
        Assert.Equal(["sell 1 58 x150", "sell 1 59 x100"], w.Seen(ShopH).Where(s => s.StartsWith("sell", StringComparison.Ordinal)));
        w.Hud.CloseShopPanel();
        w.Step(0.3);

        // An NPC standing in the world takes the item given to it; open ground opens the drop card and sends nothing.
        var runtime = w.Ui.Runtime;
        // The world's camera: the login scene's own camera steps aside.
        foreach (var other in runtime.FindObjectsOfType<Camera>()) other.Enabled = false;
        var cam = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -10);
        var npc = new SceneObject(runtime, "Merchant");
        npc.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var entity = npc.AddComponent<NetworkedEntity>();
        entity.vid = 91002;
        entity.entityType = 1;
        npc.Transform.Position = new Vector3(-3, 1, 0);
        w.Step(0.1);
        var overNpc = cam.GetComponent<Camera>()!.WorldToScreenPoint(npc.Transform.Position);
        var ground = new Vector2(overNpc.X + 260, overNpc.Y + 100);
        Assert.Null(w.Ui.HitAt(new Vector2(overNpc.X, overNpc.Y)));
        Assert.Null(w.Ui.HitAt(ground));
        w.Forget();
        w.Drag(w.Centre("InvSlot_61"), new Vector2(overNpc.X, overNpc.Y));
        w.Step(0.3);
        w.Drag(w.Centre("InvSlot_62"), ground);
        w.Flush();
        Assert.Equal(["91002 1 61 10"], w.Seen(GiveH));
        Assert.True(w.Inspector.DropShown);
        Assert.Equal("Kritik Taşı+0 (×5) yere atılsın mı?", w.Inspector.DropText);
        Assert.Empty(w.Seen(DropH));
    }

    [Fact]
    public async Task Drops_within_the_throttle_and_a_drag_through_a_refresh()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter();
        var sheet = w.Sheet;
        sheet.SwitchInventoryPage(1);
        w.Step(0.1);

        // Two drops 0.15 s apart: the second is refused by the throttle and sends nothing.
        w.Forget();
        w.Drag("InvSlot_45", "InvBg_30");
        w.Drag("InvSlot_47", "InvBg_31");
        w.Flush();
        Assert.Equal(["1 45 1 75 1"], w.Seen(MoveH));

        // The inventory changes under a drag in progress: the dragged card stays under the pointer
        // (hidden, out of the new page's cards) and its drop still lands.
        w.Step(0.3);
        w.Forget();
        var from = w.Centre("InvSlot_48");
        var card = w.Ui.Find("InvSlot_48");
        w.Drag(from, from + new Vector2(0, 40), release: false);
        w.Hub.SendItemUse(49, 1, false);
        w.H.WaitUntil(() => w.Hub.InventoryItems[49].Sockets[0] == 0, "the automatic potion switched off");
        w.Step(0.1);
        Assert.False(card.IsDestroyed);
        Assert.DoesNotContain(sheet.Cards, c => ReferenceEquals(c.Root, card));
        Assert.Contains(sheet.Cards, c => c.Cell == 48);
        w.Drag(from + new Vector2(0, 40), w.Centre("InvBg_32"));
        w.Step(0.1);
        Assert.True(card.IsDestroyed);
        w.Flush();
        Assert.Equal(["1 48 1 77 1"], w.Seen(MoveH));
    }
}
