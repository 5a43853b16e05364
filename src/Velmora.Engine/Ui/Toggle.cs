/*
 * Keeps an on/off value that a left click flips while the control is interactable, and mirrors it
 * into the graphic's Enabled flag. Set ignores an unchanged value and updates the graphic before
 * telling listeners.
 */
namespace Velmora.Engine.Ui;

/// <summary>An on/off switch; its <see cref="Graphic"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    /// <summary>
    /// Show runs on assignment, so a newly attached graphic takes the current state at once.
    /// </summary>
    public Graphic? Graphic { get; set { field = value; Show(); } }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show() { if (Graphic != null) Graphic.Enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
