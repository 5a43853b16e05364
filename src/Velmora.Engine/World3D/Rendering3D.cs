using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

/// <summary>
/// A shader known by name. The drawing backend maps names to its own programs; headless it is a
/// name and, for the shaders the engine draws, the properties it declares (so a material can tell
/// whether setting a property means anything before it was ever set). Any thread may look up.
/// </summary>
public sealed class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    /// <summary>The engine's shaders and the properties each declares; content may bring other names, which declare none.</summary>
    private static readonly (string Name, string[] Properties)[] BuiltIn =
    [
        ("Standard", ["_Color", "_MainTex", "_Glossiness", "_Metallic", "_BumpMap"]),
        ("Standard (Specular setup)", ["_Color", "_MainTex", "_Glossiness", "_SpecColor", "_BumpMap"]),
        ("Diffuse", ["_Color", "_MainTex"]),
        ("Legacy Shaders/Diffuse", ["_Color", "_MainTex"]),
        ("Unlit/Color", ["_Color"]),
        ("Unlit/Texture", ["_MainTex"]),
        ("Unlit/Transparent", ["_MainTex"]),
        ("Sprites/Default", ["_MainTex", "_Color"]),
        ("Particles/Standard Unlit", ["_MainTex", "_Color"]),
        (AdditiveParticleShader.Name, ["_MainTex", AdditiveParticleShader.TintColorProperty, "_Color"]),
        (AdditiveParticleShader.AlphaName, ["_MainTex", AdditiveParticleShader.TintColorProperty, "_Color"]),
        (SpecularShader.Name, [.. SpecularShader.Properties]),
        ("Nature/Terrain/Diffuse", []),
        ("Skybox/Procedural", []),
        ("Velmora/Toon", []),
        ("Velmora/Water", []),
        ("Velmora/MobileHdSkybox", ["_ZenithColor", "_HorizonColor", "_WarmHorizonColor", "_GroundColor", "_SunColor", "_CloudColor", "_CloudShadowColor", "_SunDir", "_SunSize", "_CloudDensity", "_StarIntensity", "_SnowBlend"]),
        ("Velmora/AnimatedWater", ["_Color", "_ShallowColor", "_DeepColor", "_FoamColor", "_SkyReflectColor", "_Clarity", "_CausticsStrength", "_SpecularStrength", "_SunDir"]),
        ("Velmora/MobileMoonShafts", ["_Color", "_Intensity"]),
        ("Velmora/MobileWindFoliage", ["_MainTex", "_Color", "_Cutoff", "_WindStrength", "_FadeStart", "_FadeEnd", "_NightScale", "_BottomColor", "_TopColor"]),
        ("Velmora/TreeLeafCutout", []),
    ];

    /// <summary>The shaders of the surfaces that passes of their own draw.</summary>
    private static readonly string[] OwnPassShaders = ["Velmora/MobileHdSkybox", "Velmora/AnimatedWater", "Velmora/MobileMoonShafts", "Velmora/MobileWindFoliage"];

    static Shader()
    {
        foreach (var (name, properties) in BuiltIn) Register(name, properties.Length == 0 ? null : properties);
    }

    private readonly HashSet<string>? _properties;

    private Shader(string name, IEnumerable<string>? properties)
    {
        Name = name;
        DrawnByOwnPass = Array.IndexOf(OwnPassShaders, name) >= 0;
        if (properties != null) _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>Surfaces of this shader are drawn by a pass of their own (the sky, water, moon shafts, wind-swayed foliage), not by the solid world.</summary>
    public bool DrawnByOwnPass { get; }

    /// <summary>Whether the shader lists its properties; a shader that does not is asked through its materials' values.</summary>
    public bool DeclaresProperties => _properties != null;

    /// <summary>The declared properties (empty when none are declared).</summary>
    public IReadOnlyCollection<string> Properties => _properties ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    /// <summary>Whether the shader declares the property; false for a shader that declares none.</summary>
    public bool HasProperty(string name) => _properties != null && _properties.Contains(name);

    /// <summary>Makes a name findable (content may bring its own shader names); a name already known keeps its declarations.</summary>
    public static Shader Register(string name, IEnumerable<string>? properties = null)
    {
        lock (Gate)
        {
            if (!Known.TryGetValue(name, out var s)) Known[name] = s = new Shader(name, properties);
            return s;
        }
    }

    /// <summary>Null for an unknown name.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return Known.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => Name;
}

/// <summary>A shader with named properties. <c>new Material(other)</c> copies every property.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader? shader, string name = "")
    {
        Shader = shader ?? Shader.Find("Standard")!;
        Name = name;
        _colors[ColorProperty] = Color.White;
        if (Shader.HasProperty(AdditiveParticleShader.TintColorProperty))
        {
            _colors[AdditiveParticleShader.TintColorProperty] = Color.White;
            _textures[MainTexProperty] = null;
        }
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        EnableInstancing = source.EnableInstancing;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        InstanceOf = source.InstanceOf ?? source;
    }

    private static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; set; }
    public Shader Shader { get; set; }
    public int RenderQueue { get; set; } = 2000;
    /// <summary>Draw many renderers of this material in one call where the backend can.</summary>
    public bool EnableInstancing { get; set; }
    /// <summary>The material this one was copied from (the first of a chain of copies).</summary>
    public Material? InstanceOf { get; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture2D? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    /// <summary>
    /// Whether the material's shader has the property: asked of the shader when it declares its
    /// properties, else answered by the values set on this material.
    /// </summary>
    public bool HasProperty(string name) => Shader.DeclaresProperties
        ? Shader.HasProperty(name)
        : _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);
    /// <summary>Whether a value was set on this material for the property (whatever its shader declares).</summary>
    public bool HasValue(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;
    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IEnumerable<string> PropertyNames => _colors.Keys.Concat(_floats.Keys).Concat(_vectors.Keys).Concat(_textures.Keys);

    public override string ToString() => $"{Name} ({Shader.Name})";
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>
/// Something drawn in the world with materials. <see cref="SharedMaterials"/> are shared with
/// other renderers; reading <see cref="Materials"/> or <see cref="Material"/> first gives this
/// renderer its own copies, so a change stays on this renderer.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _shared = Array.Empty<Material?>();
    private bool _ownsCopies;

    public Material?[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? Array.Empty<Material?>(); _ownsCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
        }
    }

    public Material?[] Materials
    {
        get
        {
            if (!_ownsCopies)
            {
                _shared = _shared.Select(m => m == null ? null : new Material(m) { Name = m.Name + " (Instance)" }).ToArray();
                _ownsCopies = true;
            }
            return _shared;
        }
        set { _shared = value ?? Array.Empty<Material?>(); _ownsCopies = true; }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { SharedMaterial = value; }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    public int SortingOrder { get; set; }

    /// <summary>World-space box of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    public bool IsVisible => IsActiveAndEnabled && SceneObject.ActiveInHierarchy;

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).RendererList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).RendererList, this);
}

public sealed class MeshRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>
/// A mesh deformed by bones. <see cref="BoneNames"/> keeps the name of every bone slot, so the
/// bones can be re-bound to another skeleton of the same names (<see cref="RebindBones"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();
    public Transform? RootBone { get; set; }
    public string[] BoneNames { get; set; } = Array.Empty<string>();
    public string RootBoneName { get; set; } = "";
    public Bounds LocalBounds { get; set; }
    public bool UpdateWhenOffscreen { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var anchor = RootBone ?? Transform;
            var b = SharedMesh?.Bounds ?? LocalBounds;
            return b.Transformed(anchor.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// Points every bone slot at the transform of the same name under <paramref name="skeletonRoot"/>
    /// (depth first, the first match wins; the root itself counts). Slots without a match keep
    /// their old bone. Returns how many slots found no match.
    /// </summary>
    public int RebindBones(Transform skeletonRoot)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Index(skeletonRoot, byName);
        if (BoneNames.Length < Bones.Length)
            BoneNames = Bones.Select((b, i) => i < BoneNames.Length ? BoneNames[i] : b?.SceneObject.Name ?? "").ToArray();
        var bones = new Transform?[BoneNames.Length];
        var missing = 0;
        for (var i = 0; i < BoneNames.Length; i++)
        {
            if (byName.TryGetValue(BoneNames[i], out var t)) bones[i] = t;
            else { bones[i] = i < Bones.Length ? Bones[i] : null; missing++; }
        }
        Bones = bones;
        var rootName = string.IsNullOrEmpty(RootBoneName) ? RootBone?.SceneObject.Name : RootBoneName;
        if (rootName != null && byName.TryGetValue(rootName, out var r)) RootBone = r;
        return missing;
    }

    private static void Index(Transform t, Dictionary<string, Transform> map)
    {
        map.TryAdd(t.SceneObject.Name, t);
        foreach (var c in t.Children) Index(c, map);
    }

    /// <summary>Bone matrices (bind pose inverse, then the bone's world pose, then back into this object's space).</summary>
    public void ComputeSkinMatrices(Span<Matrix4x4> output)
    {
        var mesh = SharedMesh;
        var binds = mesh?.BindPoses;
        var toLocal = Transform.WorldToLocalMatrix;
        for (var i = 0; i < output.Length; i++)
        {
            var bone = i < Bones.Length ? Bones[i] : null;
            var bind = binds != null && i < binds.Length ? binds[i] : Matrix4x4.Identity;
            output[i] = bone == null ? Matrix4x4.Identity : bind * bone.LocalToWorldMatrix * toLocal;
        }
    }

    /// <summary>Writes the current pose into <paramref name="target"/> in this object's local space.</summary>
    public void BakeMesh(Mesh target)
    {
        var src = SharedMesh;
        if (src == null) { target.Vertices = Array.Empty<Vector3>(); target.Triangles = Array.Empty<int>(); return; }
        var weights = src.BoneWeights;
        var count = Math.Max(Bones.Length, src.BindPoses?.Length ?? 0);
        if (weights == null || weights.Length != src.VertexCount || count == 0)
        {
            target.Vertices = (Vector3[])src.Vertices.Clone();
        }
        else
        {
            var mats = new Matrix4x4[count];
            ComputeSkinMatrices(mats);
            var outV = new Vector3[src.VertexCount];
            for (var i = 0; i < outV.Length; i++)
            {
                var w = weights[i]; var v = src.Vertices[i];
                var p = Vector3.Zero; var sum = 0f;
                void Add(int b, float wt) { if (wt > 0 && (uint)b < (uint)mats.Length) { p += Vector3.Transform(v, mats[b]) * wt; sum += wt; } }
                Add(w.B0, w.W0); Add(w.B1, w.W1); Add(w.B2, w.W2); Add(w.B3, w.W3);
                outV[i] = sum > 0 ? p / sum : v;
            }
            target.Vertices = outV;
        }
        target.Triangles = (int[])src.Triangles.Clone();
        target.UV = (Vector2[]?)src.UV?.Clone();
        target.Colors = (Color[]?)src.Colors?.Clone();
        target.RecalculateNormals();
        target.RecalculateBounds();
    }
}

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public bool Shadows { get; set; }
    public LightShadows ShadowType { get; set; } = LightShadows.Soft;
    /// <summary>0 (no darkening) to 1.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).LightList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).LightList, this);
}

/// <summary>
/// An off-screen picture a camera can draw into. A <see cref="Ui.RawImage"/> shows it straight
/// from the drawing backend's copy, so the pixels never pass through memory unless
/// <see cref="ReadBack"/> asks for them.
/// </summary>
public sealed class RenderTexture(int width, int height, string name = "")
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Name { get; } = name;

    /// <summary>
    /// Keep a copy of each drawn picture in <see cref="Readback"/> (tools, tests): it costs a copy
    /// out of the GPU every frame, so nothing that only shows the texture sets it.
    /// </summary>
    public bool ReadBack { get; set; }

    /// <summary>What the backend last drew, read back one frame late (rows top to bottom) while <see cref="ReadBack"/> is set; null headless.</summary>
    public Texture2D? Readback { get; set; }

    /// <summary>Slot for the drawing backend's own copy; set once a camera has drawn into it, cleared when the copy goes.</summary>
    public object? NativeHandle { get; set; }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. Its forward is the object's +Z. Screen points are pixels with the origin
/// at the top-left and y growing downward (the engine's screen convention); z is the distance
/// along the camera's forward.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public int CullingMask { get; set; } = Layers.AllLayers;
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Runtime.Screen.Width);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Runtime.Screen.Height);
    public float Aspect => PixelWidth / (float)PixelHeight;

    public static Camera? Main => WorldState.Current.MainCamera;

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).CameraList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).CameraList, this);

    private float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>World point to camera space (x right, y up, z forward).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var rel = world - Transform.Position;
        return Vector3.Transform(rel, Quaternion.Inverse(Transform.Rotation));
    }

    /// <summary>World point to normalised viewport (0..1, origin top-left) and depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * TanHalf * Aspect);
            ny = c.Y / (z * TanHalf);
        }
        return new Vector3((nx + 1) * 0.5f, (1 - ny) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Screen point (pixels, top-left origin) with z the distance along forward, back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var nx = screen.X / PixelWidth * 2 - 1;
        var ny = 1 - screen.Y / PixelHeight * 2;
        Vector3 c;
        if (Orthographic) c = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z);
        else c = new Vector3(nx * screen.Z * TanHalf * Aspect, ny * screen.Z * TanHalf, screen.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Whether a world point is in front of the camera and inside the view.</summary>
    public bool IsInView(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z > NearClipPlane && v.Z < FarClipPlane && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }
}

/// <summary>A polyline of camera-facing ribbons.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions { get; } = new();
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Material? Material { get; set; }

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            while (Positions.Count > value) Positions.RemoveAt(Positions.Count - 1);
            while (Positions.Count < value) Positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => Positions[index] = p;
    public void SetPositions(IEnumerable<Vector3> points) { Positions.Clear(); Positions.AddRange(points); }

    public Vector3 WorldPosition(int i) => UseWorldSpace ? Positions[i] : Transform.TransformPoint(Positions[i]);

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).LineList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).LineList, this);
}

/// <summary>A camera-facing quad (sprite or plain colour) centred on the object.</summary>
public sealed class Billboard : Component
{
    public Texture2D? Texture { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    /// <summary>Turn only about the vertical axis (trees, banners) instead of facing the camera fully.</summary>
    public bool UprightOnly { get; set; }

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).BillboardList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).BillboardList, this);
}

/// <summary>A text label in the world, facing the camera; <see cref="Size"/> is the line height in world units.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>
    /// When above 0, the text keeps this height on screen whatever its distance, in pixels of a
    /// 1080-line screen (scaled with the screen's height), like the HUD's name labels; else
    /// <see cref="Size"/> metres.
    /// </summary>
    public float ScreenHeight { get; set; }

    /// <summary>A soft plate drawn behind the text (transparent: none).</summary>
    public Color Backing { get; set; } = Color.Clear;

    protected override void OnEnable() => WorldState.Join(WorldState.For(Runtime).TextList, this);
    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).TextList, this);
}

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Built-in shapes with a default collider and material.</summary>
public static class Primitives
{
    private static Material? _default;
    public static Material DefaultMaterial => _default ??= new Material(Shader.Find("Standard"), "Default-Material");

    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        var filter = o.AddComponent<MeshFilter>();
        switch (type)
        {
            case PrimitiveType.Sphere:
                filter.SharedMesh = MeshBuilder.Sphere();
                o.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                filter.SharedMesh = MeshBuilder.Cylinder(0.5f, 2f);
                o.AddComponent<CapsuleCollider>();
                break;
            case PrimitiveType.Cube:
                filter.SharedMesh = MeshBuilder.Box(Vector3.One);
                o.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Quad:
                filter.SharedMesh = MeshBuilder.Quad();
                o.AddComponent<MeshCollider>().SharedMesh = filter.SharedMesh;
                break;
            default:
                filter.SharedMesh = MeshBuilder.Plane();
                o.AddComponent<MeshCollider>().SharedMesh = filter.SharedMesh;
                break;
        }
        o.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return o;
    }
}
