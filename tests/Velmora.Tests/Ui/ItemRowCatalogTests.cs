/*
 * Builds item rows against a temporary patch folder and checks the name and icon they show. The
 * catalog is reached through static state, so each case writes its files first, then resets the
 * window's lookups, and only then creates a row.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Ui;
using Velmora.Tests.Data;

namespace Velmora.Tests.Ui;

/// <summary>Item rows take their icon and name from the game-data catalog (its static state is shared with the data tests).</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class ItemRowCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every row of the theory gets its
    /// own patch.
    /// </summary>
    private readonly TempPatch _patch = new(packaged: false);

    public void Dispose()
    {
        VelmoraServiceWindow.ResetForTests();
        _patch.Dispose();
    }

    [Theory]
    // vnum, count -> shown name, icon size (0 = no icon)
    [InlineData(10u, 1, "Tahta Kılıç", 48f, 24f)]
    [InlineData(10u, 3, "Tahta Kılıç ×3", 48f, 24f)]
    [InlineData(99u, 1, "Esya #99", 0f, 0f)]
    public void Item_rows_show_the_catalog_icon_and_name(uint vnum, int count, string shown, float iconW, float iconH)
    {
        _patch.Write("data/item_names.txt", "10\tTahta Kılıç\n");
        _patch.Write("data/vnum_icon_map.json", """{ "10": "10.png" }""");
        _patch.Write("icons/10.png", DemoPng.Solid(32, 16, 200, 10, 20));
        VelmoraServiceWindow.ResetForTests();
        var ui = new UiFixture();
        var list = UiFixture.Box(ui.Root, "List", 0, 0, 800, 400);
        VelmoraServiceWindow.Item(list, vnum, count, null, null, "Al", VelmoraServiceWindow.Ink, null, null);
        ui.Host.Step();
        Assert.Equal(shown, ui.Driver.ReadText($"Item_{vnum}/Name"));
        var icon = ui.Driver.TryFind($"Item_{vnum}/Slot/Icon");
        // Vnum 99 is in neither data file, so the row shows a numbered name and creates no icon
        // object at all.
        if (iconW == 0) { Assert.Null(icon); return; }
        Assert.NotNull(icon);
        // The 32 x 16 picture is enlarged 1.5 times to 48 x 24, keeping its proportions.
        Assert.Equal(new Vector2(iconW, iconH), icon.RectTransform().Size);
        Assert.False(icon.GetComponent<RawImage>()!.RaycastTarget);
    }
}
