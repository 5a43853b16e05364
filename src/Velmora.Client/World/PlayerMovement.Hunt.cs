namespace Velmora.Client.World;

public sealed partial class PlayerMovement
{
    private VelmoraAutoHunt? _hunt;

    /// <summary>The local player's auto-hunt, made on first use and kept for the life of the controller.</summary>
    public VelmoraAutoHunt Hunt => _hunt ??= new VelmoraAutoHunt(this);

    /// <summary>The hunt when one was made; never makes one.</summary>
    public VelmoraAutoHunt? ExistingHunt => _hunt;
}
