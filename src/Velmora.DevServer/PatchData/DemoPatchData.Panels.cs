namespace Velmora.DevServer.PatchData;

public static partial class DemoPatchData
{
    // The automatic HP potion and the timed items the character panels and the auto-hunt use;
    // only the patch server's full set has them.
    private static readonly ItemFamily[] PanelItems =
    [
        new(72723, "Otomatik Mercan İksiri (Büyük)", 18, 0, 1, 0, 1, 0, 0, "drop_potion", "Can azaldıkça kendiliğinden içilir.", ""),
        new(71027, "Ejderha Tanrısı Gücü", 18, 1, 1, 0, 1, 0, 0, "drop_scroll", "On dakika saldırı gücü verir.", ""),
        new(50821, "Turuncu Ejder İksiri", 16, 0, 1, 0, 1, 0, 0, "drop_potion", "On dakika daha fazla can verir.", ""),
        new(27102, "Yeşil Güç Şurubu", 3, 5, 1, 0, 1, 0, 0, "drop_potion", "Üç dakika saldırı hızı verir.", ""),
        // The remote market's card pictures: the weapon seller's, the armour seller's and the storage keeper's.
        new(19, "Satıcı Kılıcı", 4, 0, 1, 0, 1, 0, 0, "drop_sword", "", ""),
        new(11209, "Satıcı Zırhı", 4, 0, 1, 0, 1, 0, 0, "drop_armor", "", ""),
        new(50051, "Depo Anahtarı", 4, 0, 1, 0, 1, 0, 0, "drop_scroll", "", ""),
    ];
}
