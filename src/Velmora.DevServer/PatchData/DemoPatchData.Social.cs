namespace Velmora.DevServer.PatchData;

public static partial class DemoPatchData
{
    // What the scripted players wear that no shop sells: a sash, whose appearance part is its vnum
    // less 85 000; only the patch server's full set has it.
    private static readonly ItemFamily[] WornLooks =
    [
        new(Game.Modules.ChatScriptModule.DemoSashVnum, "Gölge Kuşağı", 28, 2, 1, 0, 1, 0, 0, "drop_sash", "Omuzdan sarkar.", "Kenarları gümüş işlemeli."),
    ];
}
