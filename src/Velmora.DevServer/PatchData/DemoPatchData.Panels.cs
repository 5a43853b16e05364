namespace Velmora.DevServer.PatchData;

public static partial class DemoPatchData
{
    // The automatic HP potion and the timed items the character panels and the auto-hunt use;
    // only the patch server's full set has them.
    private static readonly ItemFamily[] PanelItems =
    [
        new(72723, "Otomatik Kırmızı İksir", 18, 0, 1, 0, 1, 0, 0, "drop_potion", "Can azaldıkça kendiliğinden içilir.", ""),
        new(71027, "Ejderha Tanrısı Gücü", 18, 1, 1, 0, 1, 0, 0, "drop_scroll", "On dakika saldırı gücü verir.", ""),
        new(50821, "Kızıl Ejder İksiri", 16, 0, 1, 0, 1, 0, 0, "drop_potion", "On dakika daha fazla can verir.", ""),
        new(27102, "Yeşil Güç Şurubu", 3, 5, 1, 0, 1, 0, 0, "drop_potion", "Üç dakika saldırı hızı verir.", ""),
    ];
}
