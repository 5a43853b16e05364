namespace Velmora.DevServer.PatchData;

public static partial class DemoPatchData
{
    // The timed items the auto-hunt uses (the automatic potions are the item kit's);
    // only the patch server's full set has them.
    private static readonly ItemFamily[] PanelItems =
    [
        new(71027, "Altın Ejder Sandığı", 18, 1, 1, 0, 1, 0, 0, "drop_scroll", "On dakika saldırı gücü verir.", ""),
        new(50821, "Kızıl Ejder Tılsımı", 16, 0, 1, 0, 1, 0, 0, "drop_potion", "On dakika daha fazla can verir.", ""),
        new(27102, "Turkuaz Güç Şurubu (K)", 3, 5, 1, 0, 1, 0, 0, "drop_potion", "Üç dakika saldırı hızı verir.", ""),
        // The remote market's card pictures: the weapon seller's, the armour seller's and the storage keeper's.
        new(19, "Satıcı Kılıcı", 4, 0, 1, 0, 1, 0, 0, "drop_sword", "", ""),
        new(11209, "Satıcı Zırhı", 4, 0, 1, 0, 1, 0, 0, "drop_armor", "", ""),
        new(50051, "Depo Anahtarı", 4, 0, 1, 0, 1, 0, 0, "drop_scroll", "", ""),
    ];
}
