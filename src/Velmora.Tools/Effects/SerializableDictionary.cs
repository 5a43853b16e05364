using Velmora.Engine.Diagnostics;

namespace Velmora.Tools.Effects;

/// <summary>
/// A map stored as two parallel lists, the form the converted-effect files keep it in. The live
/// map keeps insertion order (entries are never removed), which is the order written out.
/// </summary>
public sealed class SerializableDictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();
    private Dictionary<TKey, TValue> dictionary = new();

    public Dictionary<TKey, TValue> ToDictionary() => dictionary;

    public int Count => dictionary.Count;

    /// <summary>Adds a row; false when the key is already there (the map keeps the first).</summary>
    public bool TryAdd(TKey key, TValue value) => dictionary.TryAdd(key, value);

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in dictionary)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    public void OnAfterDeserialize()
    {
        dictionary = new Dictionary<TKey, TValue>();
        if (keys.Count != values.Count)
        {
            Log.Error("The number of keys and values in SerializableDictionary are not the same!");
            return;
        }
        for (var i = 0; i < keys.Count; i++) dictionary[keys[i]] = values[i];
    }

    /// <summary>The value of the first row, or null when the table is empty.</summary>
    public TValue? FirstOrNull()
    {
        foreach (var v in dictionary.Values) return v;
        return default;
    }
}
