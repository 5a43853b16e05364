using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Engine.Assets;

/// <summary>
/// One object of a template or scene file: name, tag, layer, active flag, local pose (Euler
/// degrees in the engine's z-x-y order), components (each a JSON object with a "type"), children,
/// and optionally "template": the path of another template (or model) to build here instead of
/// an empty object.
/// </summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "Object";
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public string? TemplateRef { get; set; }
    /// <summary>The components, read once at the node's first build (their types, and what a reading factory makes of them): change them before building.</summary>
    public List<JsonElement> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Each component's type and what its factory read from it once, for every later build.</summary>
    internal (string Type, TemplateComponents.Entry? By, object? Read)[]? ReadComponents;

    /// <summary>Null with one warning for text that is not a template.</summary>
    public static TemplateNode? Parse(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            return FromJson(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"[AssetBundle] Template '{path}' is invalid: {e.Message}");
            return null;
        }
    }

    public static TemplateNode FromJson(JsonElement e)
    {
        var n = new TemplateNode
        {
            Name = Json.Str(e, "name") ?? "Object",
            Tag = Json.Str(e, "tag"),
            Layer = Json.Int(e, "layer", 0),
            Active = Json.Bool(e, "active", true),
            Position = Json.Vec3(e, "position", Vector3.Zero),
            Rotation = Json.Vec3(e, "rotation", Vector3.Zero),
            Scale = Json.Vec3(e, "scale", Vector3.One),
            TemplateRef = Json.Str(e, "template"),
        };
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray()) n.Components.Add(c.Clone());
        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) n.Children.Add(FromJson(k));
        return n;
    }
}

/// <summary>Where a template is being built: its bundle and path, for relative references.</summary>
public sealed class TemplateContext
{
    internal TemplateContext(AssetBundle? bundle, string path, int depth, IReadOnlyDictionary<string, object>? preloaded = null)
    {
        Bundle = bundle;
        Path = path;
        Depth = depth;
        Preloaded = preloaded;
    }

    internal IReadOnlyDictionary<string, object>? Preloaded { get; }

    /// <summary>
    /// What the component factories built once for the template being instantiated (shapes and
    /// their materials), shared by all its instances as a model's instances share its meshes;
    /// none for a scene, which is built once.
    /// </summary>
    internal Dictionary<object, object>? Shared { get; init; }

    public AssetBundle? Bundle { get; }
    public string Path { get; }
    internal int Depth { get; }

    private List<Action>? _whenBuilt;

    /// <summary>A context for one tree being built: the same bundle and files, its own list of deferred work.</summary>
    internal TemplateContext ForTree() => new(Bundle, Path, Depth, Preloaded) { Shared = Shared };

    /// <summary>
    /// Runs <paramref name="action"/> once every component of the tree being built exists (before
    /// any of them is woken): for a field that names another object's component, which a factory
    /// that runs before that object's factories cannot see yet.
    /// </summary>
    public void WhenBuilt(Action action) => (_whenBuilt ??= new List<Action>()).Add(action);

    internal void RunWhenBuilt()
    {
        if (_whenBuilt == null) return;
        var list = _whenBuilt;
        _whenBuilt = null;
        foreach (var a in list)
        {
            try { a(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
            {
                Log.Warning($"[AssetBundle] A component of '{Path}' could not finish: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The descendant of <paramref name="self"/> that a slash-separated path of child names leads
    /// to ("" or "." is <paramref name="self"/>); null when the path leads nowhere.
    /// </summary>
    public static Transform? FindDescendant(SceneObject self, string? path)
    {
        if (path == null) return null;
        if (path.Length == 0 || path == ".") return self.Transform;
        return self.Transform.Find(path);
    }

    /// <summary>Loads a file named relative to the template (or from the bundle's top when it starts with "/").</summary>
    public T? Load<T>(string? relative) where T : class
    {
        if (Bundle == null || string.IsNullOrEmpty(relative)) return null;
        var full = relative.StartsWith('/') ? relative[1..] : BundlePaths.Resolve(Path, relative);
        if (full == null) return null;
        if (Preloaded != null && Preloaded.TryGetValue(full, out var pre) && pre is T hit) return hit;
        return Bundle.LoadAsset<T>(full) ?? (Bundle.Contains(relative) ? Bundle.LoadAsset<T>(relative) : null);
    }
}

/// <summary>
/// A ready-made object tree from a bundle (a ".prefab.json", or a ".glb" model). Building one
/// runs every component's creation call inside the instantiate call.
/// </summary>
public sealed class Template
{
    private const int MaxNesting = 8;

    internal Template(string name, AssetBundle? bundle, string path, TemplateNode? root, ModelAsset? model)
    {
        Name = name;
        Bundle = bundle;
        Path = path;
        Root = root;
        Model = model;
    }

    /// <summary>A template built in code.</summary>
    public Template(string name, TemplateNode root) : this(name, null, name, root, null) { }

    public string Name { get; }
    public AssetBundle? Bundle { get; }
    public string Path { get; }
    public TemplateNode? Root { get; }
    public ModelAsset? Model { get; }
    public bool IsReleased { get; internal set; }

    /// <summary>
    /// Files of the bundle that the template names (models, controllers, sounds, textures, nested
    /// templates), loaded with it so it keeps working after its bundle is closed without its objects.
    /// </summary>
    internal Dictionary<string, object> Dependencies { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Shapes and materials its instances share (<see cref="TemplateContext.Shared"/>).</summary>
    internal Dictionary<object, object> Built { get; } = new();

    internal void LoadDependencies()
    {
        if (Bundle == null || Root == null) return;
        var stack = new Stack<TemplateNode>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var k in n.Children) stack.Push(k);
            var refs = new List<string>();
            if (n.TemplateRef != null) refs.Add(n.TemplateRef);
            foreach (var c in n.Components)
                foreach (var p in c.EnumerateObject())
                    if (p.Name != "type") CollectStrings(p.Value, refs);
            foreach (var r in refs)
            {
                var full = r.StartsWith('/') ? r[1..] : BundlePaths.Resolve(Path, r);
                if (full == null || full == Path || Dependencies.ContainsKey(full) || !Bundle.Contains(full)) continue;
                var type = BundlePaths.Extension(full) switch
                {
                    BundlePaths.ModelExtension => typeof(ModelAsset),
                    BundlePaths.ControllerExtension => typeof(AnimatorController),
                    BundlePaths.MaterialExtension => typeof(Material),
                    BundlePaths.TemplateExtension => typeof(Template),
                    ".png" or ".jpg" or ".jpeg" or ".tga" => typeof(Texture2D),
                    ".wav" or ".ogg" or ".mp3" => typeof(AudioClip),
                    _ => null,
                };
                if (type != null && Bundle.LoadAsset(full, type) is { } asset) Dependencies[full] = asset;
            }
        }
    }

    /// <summary>Every text in a component's value, however deep (a list of flip-book frames, a track's texture).</summary>
    private static void CollectStrings(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) CollectStrings(x, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) CollectStrings(p.Value, into); break;
        }
    }

    public SceneObject? Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    public SceneObject? Instantiate(Transform? parent, Vector3? position, Quaternion? rotation) =>
        InstantiateAt(parent, position, rotation, 0);

    internal SceneObject? InstantiateAt(Transform? parent, Vector3? position, Quaternion? rotation, int depth)
    {
        if (IsReleased)
        {
            Log.Warning($"[AssetBundle] Template '{Name}' was released with its bundle.");
            return null;
        }
        SceneObject obj;
        if (Model != null)
        {
            obj = Model.Instantiate(Name);
            if (parent != null) obj.Transform.SetParent(parent, false);
        }
        else
        {
            var ctx = new TemplateContext(Bundle, Path, depth, Dependencies) { Shared = Built };
            obj = TemplateBuilder.Build(Root!, parent, ctx);
        }
        if (position is { } p) obj.Transform.Position = p;
        if (rotation is { } r) obj.Transform.Rotation = r;
        TemplateBuilder.WireAnimators(obj);
        return obj;
    }

    internal static int MaxDepth => MaxNesting;
    public override string ToString() => Name;
}

/// <summary>Component types that templates and scenes can name, by their "type" text.</summary>
public static class TemplateComponents
{
    public delegate void Factory(SceneObject target, JsonElement data, TemplateContext context);

    /// <summary>
    /// A factory in two steps: <paramref name="Read"/> turns a component's JSON into settings once
    /// per template, <paramref name="Apply"/> makes each instance's component from them. For the
    /// types effects spawn by the dozen a second, where reading the JSON again each time would cost
    /// more than the component.
    /// </summary>
    internal sealed record Entry(Factory? Plain, Func<JsonElement, object>? Read, Action<SceneObject, object, TemplateContext>? Apply);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Factories = new(StringComparer.Ordinal);

    static TemplateComponents() => BuiltIn.RegisterAll();

    /// <summary>Adds or replaces the factory of a component type.</summary>
    public static void Register(string type, Factory factory)
    {
        lock (Gate) Factories[type] = new Entry(factory, null, null);
    }

    /// <summary>
    /// Adds or replaces a factory that reads a component's JSON once per template into
    /// <typeparamref name="TSettings"/> and builds every instance from those settings, which it must
    /// therefore leave unchanged (each instance gets its own copy of anything it may change).
    /// </summary>
    public static void Register<TSettings>(string type, Func<JsonElement, TSettings> read, Action<SceneObject, TSettings, TemplateContext> apply) where TSettings : class
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(apply);
        lock (Gate) Factories[type] = new Entry(null, e => read(e), (o, s, ctx) => apply(o, (TSettings)s, ctx));
    }

    internal static Entry? Find(string type)
    {
        lock (Gate) return Factories.TryGetValue(type, out var f) ? f : null;
    }
}

internal static class TemplateBuilder
{
    /// <summary>
    /// Builds a node's tree under <paramref name="parent"/>:
    /// 1. every object of the tree (names, poses, nested templates), the top one held inactive;
    /// 2. every component, parents before children, so a component's fields can name any
    ///    descendant by path; then what the factories left for the finished tree;
    /// 3. the authored inactive flags, and the top object woken, so every creation call (and
    ///    its first enable) runs with the whole tree and all its components in place.
    /// </summary>
    public static SceneObject Build(TemplateNode node, Transform? parent, TemplateContext ctx)
    {
        var built = new List<(SceneObject obj, TemplateNode node)>();
        var root = BuildObjects(node, parent, ctx, built, top: true);
        var rootCtx = ctx.ForTree();
        foreach (var (obj, n) in built) AddComponents(obj, n, rootCtx);
        rootCtx.RunWhenBuilt();
        for (var i = 1; i < built.Count; i++)
            if (!built[i].node.Active) built[i].obj.SetActive(false);
        if (node.Active) root.SetActive(true);
        return root;
    }

    private static SceneObject BuildObjects(TemplateNode node, Transform? parent, TemplateContext ctx, List<(SceneObject, TemplateNode)> built, bool top)
    {
        Template? nested = null;
        if (!string.IsNullOrEmpty(node.TemplateRef))
        {
            nested = ctx.Depth < Template.MaxDepth ? ctx.Load<Template>(node.TemplateRef) : null;
            if (nested == null) Log.Warning($"[AssetBundle] Template '{ctx.Path}' names missing template '{node.TemplateRef}'.");
        }
        SceneObject obj;
        if (nested != null)
        {
            obj = nested.InstantiateAt(parent, null, null, ctx.Depth + 1)!;
            if (top) obj.SetActive(false);
        }
        else
        {
            obj = new SceneObject(node.Name);
            // Held asleep before it joins an awake parent: nothing may wake before the tree is whole.
            if (top) obj.SetActive(false);
            if (parent != null) obj.Transform.SetParent(parent, false);
        }
        obj.Name = node.Name;
        if (node.Tag != null) obj.Tag = node.Tag;
        obj.Layer = Math.Clamp(node.Layer, 0, 31);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalEulerAngles = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        built.Add((obj, node));
        foreach (var child in node.Children) BuildObjects(child, obj.Transform, ctx, built, top: false);
        return obj;
    }

    private static void AddComponents(SceneObject obj, TemplateNode node, TemplateContext ctx)
    {
        var reads = node.ReadComponents;
        if (reads == null || reads.Length != node.Components.Count)
            node.ReadComponents = reads = node.Components.Select(c => (Json.Str(c, "type") ?? "", (TemplateComponents.Entry?)null, (object?)null)).ToArray();
        for (var i = 0; i < reads.Length; i++)
        {
            var c = node.Components[i];
            var type = reads[i].Type;
            var f = TemplateComponents.Find(type);
            if (f == null) { Log.Warning($"[AssetBundle] Unknown component type '{type}' in '{ctx.Path}'."); continue; }
            try
            {
                if (f.Read == null) f.Plain!(obj, c, ctx);
                else
                {
                    // Read again when the type's factory was replaced since; an invalid component is read (and warned of) each time, as before.
                    if (!ReferenceEquals(reads[i].By, f) || reads[i].Read == null) reads[i] = (type, f, f.Read(c));
                    f.Apply!(obj, reads[i].Read!, ctx);
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                Log.Warning($"[AssetBundle] Component '{type}' of '{node.Name}' in '{ctx.Path}' is invalid: {e.Message}");
            }
        }
    }

    /// <summary>An animator drives the first model below it that has no animator of its own.</summary>
    public static void WireAnimators(SceneObject root)
    {
        foreach (var a in root.GetComponentsInChildren<Animator>(true))
            if (a.PoseTarget == null && a.SceneObject.GetComponentInChildren<ModelInstance>(true) is { } m) a.PoseTarget = m;
    }
}

/// <summary>Small readers over JSON elements with defaults; numbers and names always invariant.</summary>
public static class Json
{
    public static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float Float(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : fallback;

    public static Vector3 Vec3(JsonElement e, string name, Vector3 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        if (v.ValueKind == JsonValueKind.Object)
            return new Vector3(Float(v, "x", 0), Float(v, "y", 0), Float(v, "z", 0));
        if (v.ValueKind == JsonValueKind.Number) return new Vector3(v.GetSingle());
        return fallback;
    }

    public static Vector2 Vec2(JsonElement e, string name, Vector2 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2) return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        return fallback;
    }

    public static Color Color(JsonElement e, string name, Color fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Rendering.Color.TryParseHex(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= 3)
            return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
        return fallback;
    }

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{(c.A8 == 255 ? "" : c.A8.ToString("X2", CultureInfo.InvariantCulture))}");

    public static T EnumOr<T>(JsonElement e, string name, T fallback) where T : struct, Enum =>
        Str(e, name) is { } s && Enum.TryParse<T>(s, true, out var v) ? v : fallback;
}

/// <summary>A ".mat.json": shader name, colour, main texture and other properties.</summary>
public static class MaterialFile
{
    public static Material? Parse(string json, string path, AssetBundle? bundle)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            var shaderName = Json.Str(e, "shader") ?? "Standard";
            var m = new Material(Shader.Find(shaderName) ?? Shader.Register(shaderName), Json.Str(e, "name") ?? BundlePaths.Stem(path))
            {
                RenderQueue = Json.Int(e, "renderQueue", 2000),
                Color = Json.Color(e, "color", Color.White),
            };
            if (Json.Str(e, "texture") is { } tex && bundle != null && BundlePaths.Resolve(path, tex) is { } tp)
                m.MainTexture = bundle.LoadAsset<Texture2D>(tp);
            if (e.TryGetProperty("floats", out var fl) && fl.ValueKind == JsonValueKind.Object)
                foreach (var p in fl.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
            if (e.TryGetProperty("colors", out var cl) && cl.ValueKind == JsonValueKind.Object)
                foreach (var p in cl.EnumerateObject()) m.SetColor(p.Name, Json.Color(cl, p.Name, Color.White));
            return m;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"[AssetBundle] Material '{path}' is invalid: {ex.Message}");
            return null;
        }
    }
}
