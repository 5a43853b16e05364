/*
 * Converts effect data to compact JSON and back. Write goes from PlayerData through WriteParticle,
 * with Vec and Table emitting the nested shapes; Read mirrors it through ReadParticle, with F, I,
 * V and T looking properties up by name. The two halves share nothing but the property names, so a
 * name changed on one side alone reads back as a default instead of failing. Tables pass through
 * their keys and values lists: OnBeforeSerialize is called before the lists are written,
 * OnAfterDeserialize after they are filled.
 */
using System.Numerics;
using System.Text.Json;
using static Velmora.Tools.Effects.BravokEngine;

namespace Velmora.Tools.Effects;

/// <summary>
/// The converted-effect file: one compact JSON object per script, fields in declaration order, each
/// table as its "keys" and "values" arrays.
/// </summary>
public static class EffectJson
{
    public static byte[] Write(PlayerData data)
    {
        using var ms = new MemoryStream(4096);
        // The writer needs its own block: disposing it flushes buffered bytes into ms, and ToArray
        // would miss them if it ran earlier. With SkipValidation on, an unbalanced start or end
        // call yields malformed JSON without an exception, so keep the pairs matched by hand.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("boundingSphereRadius", data.boundingSphereRadius);
            w.WritePropertyName("boundingSpherePosition");
            Vec(w, data.boundingSpherePosition);
            w.WriteStartArray("particles");
            foreach (var p in data.particles) WriteParticle(w, p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes an unnamed object, so it fits as an array element; for a named field the caller must
    /// write the property name first.
    /// </summary>
    private static void Vec(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one table as parallel arrays in which keys[i] belongs to values[i]: 0 to 1 and 0.5 to
    /// 2 gives {"keys":[0,0.5],"values":[1,2]}. OnBeforeSerialize has to come first, because the
    /// loops read the lists and not the dictionary.
    /// </summary>
    private static void Table(Utf8JsonWriter w, string name, SerializableDictionary<float, float> t)
    {
        t.OnBeforeSerialize();
        w.WriteStartObject(name);
        w.WriteStartArray("keys");
        foreach (var k in t.keys) w.WriteNumberValue(k);
        w.WriteEndArray();
        w.WriteStartArray("values");
        foreach (var v in t.values) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// A new scalar field needs a line here and one in ReadParticle. A new float table needs a
    /// Table call here and an entry in Particle.FloatTables, since the reader takes its table names
    /// from there.
    /// </summary>
    private static void WriteParticle(Utf8JsonWriter w, Particle p)
    {
        w.WriteStartObject();
        w.WriteNumber("startTime", p.startTime);
        // Written out by hand because the values are vectors and Table takes only floats; each one
        // becomes an x, y, z object inside "values".
        p.timeEventPosition.OnBeforeSerialize();
        w.WriteStartObject("timeEventPosition");
        w.WriteStartArray("keys");
        foreach (var k in p.timeEventPosition.keys) w.WriteNumberValue(k);
        w.WriteEndArray();
        w.WriteStartArray("values");
        foreach (var v in p.timeEventPosition.values) Vec(w, v);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteNumber("maxEmissionCount", p.maxEmissionCount);
        w.WriteNumber("cycleLength", p.cycleLength);
        w.WriteNumber("cycleLoopEnable", p.cycleLoopEnable);
        w.WriteNumber("loopCount", p.loopCount);
        w.WriteNumber("emitterShape", p.emitterShape);
        w.WriteNumber("emitterEmitFromEdgeFlag", p.emitterEmitFromEdgeFlag);
        w.WriteNumber("emittingRadius", p.emittingRadius);
        w.WritePropertyName("emittingSize");
        Vec(w, p.emittingSize);
        Table(w, "timeEventEmittingSize", p.timeEventEmittingSize);
        Table(w, "timeEventEmittingAngularVelocity", p.timeEventEmittingAngularVelocity);
        Table(w, "timeEventEmittingDirectionX", p.timeEventEmittingDirectionX);
        Table(w, "timeEventEmittingDirectionY", p.timeEventEmittingDirectionY);
        Table(w, "timeEventEmittingDirectionZ", p.timeEventEmittingDirectionZ);
        Table(w, "timeEventEmittingVelocity", p.timeEventEmittingVelocity);
        Table(w, "timeEventEmissionCountPerSecond", p.timeEventEmissionCountPerSecond);
        Table(w, "timeEventLifeTime", p.timeEventLifeTime);
        Table(w, "timeEventScaleX", p.timeEventScaleX);
        Table(w, "timeEventScaleY", p.timeEventScaleY);
        w.WriteNumber("billboardType", p.billboardType);
        w.WriteNumber("rotationType", p.rotationType);
        w.WriteNumber("rotationSpeed", p.rotationSpeed);
        Table(w, "timeEventSizeX", p.timeEventSizeX);
        Table(w, "timeEventSizeY", p.timeEventSizeY);
        Table(w, "timeEventColorRed", p.timeEventColorRed);
        Table(w, "timeEventColorGreen", p.timeEventColorGreen);
        Table(w, "timeEventColorBlue", p.timeEventColorBlue);
        Table(w, "timeEventAlpha", p.timeEventAlpha);
        Table(w, "timeEventRotation", p.timeEventRotation);
        // A null name is written as an empty string and therefore reads back as empty, not null;
        // only a missing or non-string property gives null.
        w.WriteString("textureFiles", p.textureFiles ?? "");
        w.WriteEndObject();
    }

    /// <summary>Decodes a file; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is not one.</summary>
    public static PlayerData Read(ReadOnlySpan<byte> json)
    {
        // Files from Write nest six levels deep (root, particles, particle, timeEventPosition,
        // values, vector), so 16 leaves room while deeper input ends in a JsonException.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
        // The document is disposed on return, so values must be copied out into d; a JsonElement
        // kept in the result would be unusable.
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        // TryGetProperty throws InvalidOperationException on a non-object, so a root such as [] is
        // turned into the documented FormatException first.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("The file is not a JSON object.");
        var d = new PlayerData
        {
            boundingSphereRadius = F(e, "boundingSphereRadius"),
            boundingSpherePosition = V(e, "boundingSpherePosition"),
        };
        // A missing or non-array "particles" leaves the list without entries and is not an error.
        if (e.TryGetProperty("particles", out var ps) && ps.ValueKind == JsonValueKind.Array)
            foreach (var pe in ps.EnumerateArray()) d.particles.Add(ReadParticle(pe));
        return d;
    }

    /// <summary>
    /// A missing property or one of another kind gives 0, so "2" in quotes reads as 0 while 2 reads
    /// as 2.
    /// </summary>
    private static float F(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
    /// <summary>
    /// Same defaults as F, but a number that is not a 32-bit integer, such as 1.5, makes GetInt32
    /// throw FormatException.
    /// </summary>
    private static int I(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    /// <summary>
    /// Components default one by one: {"x":1} gives (1, 0, 0).
    /// </summary>
    private static Vector3 V(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? new Vector3(F(v, "x"), F(v, "y"), F(v, "z")) : Vector3.Zero;

    /// <summary>
    /// Appends to the table's two lists, then calls OnAfterDeserialize, which must come last to see
    /// them filled. When the property is absent or not an object, the table is left untouched and
    /// the hook is not called.
    /// </summary>
    private static void T(JsonElement e, string name, SerializableDictionary<float, float> t)
    {
        if (!e.TryGetProperty(name, out var o) || o.ValueKind != JsonValueKind.Object) return;
        if (o.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array) foreach (var k in ks.EnumerateArray()) t.keys.Add(k.GetSingle());
        if (o.TryGetProperty("values", out var vs) && vs.ValueKind == JsonValueKind.Array) foreach (var v in vs.EnumerateArray()) t.values.Add(v.GetSingle());
        t.OnAfterDeserialize();
    }

    private static Particle ReadParticle(JsonElement e)
    {
        var p = new Particle
        {
            startTime = F(e, "startTime"), maxEmissionCount = I(e, "maxEmissionCount"), cycleLength = F(e, "cycleLength"),
            cycleLoopEnable = I(e, "cycleLoopEnable"), loopCount = I(e, "loopCount"), emitterShape = I(e, "emitterShape"),
            emitterEmitFromEdgeFlag = I(e, "emitterEmitFromEdgeFlag"), emittingRadius = F(e, "emittingRadius"), emittingSize = V(e, "emittingSize"),
            billboardType = I(e, "billboardType"), rotationType = I(e, "rotationType"), rotationSpeed = F(e, "rotationSpeed"),
            textureFiles = e.TryGetProperty("textureFiles", out var tf) && tf.ValueKind == JsonValueKind.String ? tf.GetString() : null,
        };
        // The vector counterpart of T, with the same order of lists first and hook last. Elements
        // of "values" go through F, so a vector lacking "z" gets 0 there.
        if (e.TryGetProperty("timeEventPosition", out var pos) && pos.ValueKind == JsonValueKind.Object)
        {
            if (pos.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array) foreach (var k in ks.EnumerateArray()) p.timeEventPosition.keys.Add(k.GetSingle());
            if (pos.TryGetProperty("values", out var vs) && vs.ValueKind == JsonValueKind.Array)
                foreach (var v in vs.EnumerateArray()) p.timeEventPosition.values.Add(new Vector3(F(v, "x"), F(v, "y"), F(v, "z")));
            p.timeEventPosition.OnAfterDeserialize();
        }
        // Tables are found by name, so their order in the file or in FloatTables does not matter.
        foreach (var (name, table) in p.FloatTables()) T(e, name, table);
        return p;
    }
}
