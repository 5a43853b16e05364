using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Tools.Maps;

/// <summary>Keeps a tool's list scrolled to the entry chosen last when it opens again, and locks the mouse look while it is open.</summary>
public sealed class ControlDropdown : Component
{
    public const float HEIGHT_OF_ITEM = 113.37f;

    public int previousIndex { get; private set; }

    public void SetPreviousIndex(int index) => previousIndex = index;

    /// <summary>The list was clicked open: move its content down to the last choice and lock the camera.</summary>
    public void OnListClicked(RectTransform? content)
    {
        if (content != null)
        {
            var p = content.AnchoredPosition;
            content.AnchoredPosition = new Vector2(p.X, p.Y + previousIndex * HEIGHT_OF_ITEM);
        }
        MouseLook.isLocked = true;
    }
}
