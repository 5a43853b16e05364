using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.Tests.Hud;

namespace Velmora.Tests.Items;

/// <summary>
/// The whole client in the game with its HUD, the demo item kit handed out ("/esya_kiti") and
/// the inventory sheet open on the bag; the pointer drives the sheet's cards through the event
/// system, and what the DevServer saw is read back by header.
/// </summary>
internal sealed class ItemWindowHarness : IAsyncDisposable
{
    public const byte UseH = 11, MoveH = 13, DropH = 20, DeleteH = 21, SellH = 22, ShopH = 50, GiveH = 83, UseToItemH = 60, ChatH = 3;

    private ItemWindowHarness(HudHarness h) => H = h;

    public HudHarness H { get; }
    public GameNetworkManager Hub => H.Hub;
    public GameHUDController Hud => H.Hud;
    public VelmoraInventorySheet Sheet => H.Hud.Sheet!;
    public VelmoraItemInspector Inspector => H.Hud.Inspector!;
    public Velmora.Engine.Ui.Testing.UiDriver Ui => H.Ui;

    public static ItemWindowHarness Enter(bool kit = true, string? journalFile = null)
    {
        var h = new ItemWindowHarness(HudHarness.Enter(journalFile: journalFile));
        // The patch server's full demo catalog, as the game gets it: every item's name, height and icon.
        DemoPatchData.WritePatchFolder(OrvaneDatabase.PatchRootDir);
        OrvaneDatabase.ReloadFromPatchOrResources();
        if (kit)
        {
            h.Hub.SendChat(ItemsModule.KitCommand, 0);
            h.H.WaitUntil(() => h.Hub.InventoryItems.TryGetValue(0, out var sword) && sword.Vnum == 8010 && h.Hub.BeltItems.Count == 12
                && h.Hub.GetStorageItems(10).Count == 2 && h.Hub.allPoints[20] == 245, "the item kit");
        }
        h.Hud.OpenUnifiedInventory(1, false);
        h.Step(0.3);
        return h;
    }

    public void Step(double seconds = 0.3) => H.RunFor(seconds);

    /// <summary>What the DevServer saw of one header since the last <see cref="Forget"/>.</summary>
    public List<string> Seen(byte header) => H.Seen(header).Skip(_skip.GetValueOrDefault(header)).ToList();

    private readonly Dictionary<byte, int> _skip = new();

    public void Forget()
    {
        foreach (var header in new[] { UseH, MoveH, DropH, DeleteH, SellH, ShopH, GiveH, UseToItemH, ChatH }) _skip[header] = H.Seen(header).Count;
    }

    /// <summary>Waits until the server saw a marker chat line sent now, so everything sent before it has arrived.</summary>
    public void Flush()
    {
        var marker = "/işaret_" + Guid.NewGuid().ToString("N")[..8];
        Hub.SendChat(marker, 0);
        H.WaitUntil(() => H.Seen(ChatH).Contains(marker), "the marker " + marker);
    }

    /// <summary>A point that reaches the object; a card rebuilt in this frame is looked for again once its old copy is gone.</summary>
    public Vector2 Centre(string path)
    {
        try { return Ui.ClickablePoint(Ui.Find(path)); }
        catch (InvalidOperationException)
        {
            Ui.Step();
            return Ui.ClickablePoint(Ui.Find(path));
        }
    }

    /// <summary>A left-button drag in frames, resting <paramref name="restSeconds"/> at the end before the release.</summary>
    public void Drag(Vector2 from, Vector2 to, double restSeconds = 0, bool release = true)
    {
        var input = Ui.Input;
        Ui.MoveTo(from);
        input.MouseButtons[0] = true;
        Ui.Step();
        for (var i = 1; i <= 8; i++)
        {
            input.MousePosition = Vector2.Lerp(from, to, i / 8f);
            Ui.Step();
        }
        if (restSeconds > 0) Step(restSeconds);
        if (!release) return;
        input.MouseButtons[0] = false;
        Ui.Step();
    }

    /// <summary>A drag through several points with the button held all along.</summary>
    public void DragPath(params Vector2[] points)
    {
        var input = Ui.Input;
        Ui.MoveTo(points[0]);
        input.MouseButtons[0] = true;
        Ui.Step();
        for (var k = 1; k < points.Length; k++)
            for (var i = 1; i <= 6; i++)
            {
                input.MousePosition = Vector2.Lerp(points[k - 1], points[k], i / 6f);
                Ui.Step();
            }
        input.MouseButtons[0] = false;
        Ui.Step();
    }

    public void Release()
    {
        Ui.Input.MouseButtons[0] = false;
        Ui.Step();
    }

    public void Drag(string from, string to, double restSeconds = 0) => Drag(Centre(from), Centre(to), restSeconds);

    /// <summary>Two presses on the same point within the double-tap time.</summary>
    public void DoubleClick(string path)
    {
        var p = Centre(path);
        Ui.ClickAt(p);
        Ui.ClickAt(p);
    }

    public ValueTask DisposeAsync() => H.DisposeAsync();
}
