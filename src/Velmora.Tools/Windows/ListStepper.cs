using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.Tools.Windows;

/// <summary>
/// The list a tool window steps through: entry 0 means nothing chosen, the arrows wrap past both
/// ends, and the index field takes a number. Main thread only.
/// </summary>
public abstract class ListStepper : Component
{
    public List<string> Entries { get; } = new() { "-" };
    public int Value { get; protected set; }
    public string CurrentText { get; protected set; } = "";
    public event Action? Changed;

    /// <summary>The tag that starts this tool's log lines, such as "[Maps]".</summary>
    protected abstract string LogTag { get; }

    public abstract void SetValue(int value);

    protected void RaiseChanged() => Changed?.Invoke();

    public void Next()
    {
        if (Value == Entries.Count - 1) SetValue(0);
        SetValue(Value + 1);
        CurrentText = Value.ToString(CultureInfo.InvariantCulture);
        RaiseChanged();
    }

    public void Before()
    {
        SetValue(Value < 2 ? Entries.Count - 1 : Value - 1);
        CurrentText = Value.ToString(CultureInfo.InvariantCulture);
        RaiseChanged();
    }

    public void OnEndEdit(string text)
    {
        if (text.Length == 0) return;
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            Log.Error($"{LogTag} '{text}' is not a list index.");
            return;
        }
        SetValue(v);
        RaiseChanged();
    }
}
