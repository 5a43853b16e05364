using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The name over an item on the ground: its name, the stack when above one, and the owner who
/// alone may pick it up. Drawn as world text; the text is escaped, so an item or owner name
/// from the server cannot add markup.
/// </summary>
public sealed class GroundItemWorldLabel : Component
{
    private WorldText? _text;

    public string ItemName { get; private set; } = "";
    public int Count { get; private set; } = 1;
    public string OwnerName { get; private set; } = "";

    /// <summary>The label's line as drawn.</summary>
    public string DisplayText { get; private set; } = "";

    public void Initialize(string itemName, int count, string ownerName)
    {
        ItemName = itemName ?? "";
        Count = Math.Max(count, 1);
        OwnerName = ownerName ?? "";
        Refresh();
    }

    public void SetOwner(string ownerName)
    {
        OwnerName = ownerName ?? "";
        Refresh();
    }

    // Angle brackets become the single angle quotation marks, as everywhere server text meets rich text.
    private static string Escape(string text) => text.Replace('<', '\u2039').Replace('>', '\u203A');

    private void Refresh()
    {
        var name = Escape(ItemName);
        var line = Count > 1 ? $"{name} ({Count})" : name;
        if (OwnerName.Length > 0) line += " - " + Escape(OwnerName);
        DisplayText = line;
        _text ??= SceneObject.GetOrAddComponent<WorldText>();
        _text.Text = line;
        _text.Size = 0.22f;
        _text.OutlineWidth = 0.08f;
        _text.RichText = false;
    }
}
