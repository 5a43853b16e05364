using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// Holds the local player's attack while the attack button is pressed: one pointer at a time,
/// primary button only. Losing the button (cancel, disabling, focus loss, pause) clears every
/// pending attack input; coming back does not resume the hold. Main thread only.
/// </summary>
public sealed class VelmoraAttackHold : Component, IPointerDownHandler, IPointerUpHandler
{
    public PlayerMovement? player;
    public int pointer;

    public bool IsHolding => player != null;

    public void OnPointerDown(PointerEventData e)
    {
        if (player != null || e.Button != PointerButton.Left) return;
        var p = GameNetworkManager.In(Runtime)?.LocalPlayerObject?.GetComponent<PlayerMovement>();
        if (p == null) return;
        player = p;
        pointer = e.PointerId;
        p.SetAttackHeld(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (player == null || e.PointerId != pointer) return;
        player.SetAttackHeld(false);
        player = null;
    }

    /// <summary>Ends a hold and clears all pending attack input.</summary>
    public void Cancel()
    {
        if (player != null && !player.IsDestroyed) player.CancelAttackInput();
        player = null;
    }

    protected override void OnDisable() => Cancel();

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Cancel();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Cancel();
    }
}
