/*
 * Turns the JSON component entries of templates and scenes into live components on a SceneObject.
 * RegisterAll gives TemplateComponents a type name together with either one callback, which adds
 * and fills the component straight from the JSON, or a reader and an applier. Mesh and
 * ParticleSystem use the pair: ReadMesh and ReadParticles parse the JSON into a settings object,
 * and MeshShape and ApplyParticles set a SceneObject up from it. Assets are loaded through the
 * TemplateContext, whose optional Shared table also lets objects reuse built meshes and materials.
 * These type names are known only once RegisterAll has run.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Engine.Assets;

/// <summary>The engine's own component types for template and scene files.</summary>
internal static class BuiltIn
{
    /// <summary>
    /// The string given to Register is the "type" value that files use, so renaming one breaks the
    /// files that name it. The defaults passed to the Json helpers are part of the format too:
    /// changing one changes files that leave the property out.
    /// </summary>
    public static void RegisterAll()
    {
        TemplateComponents.Register("Model", Model);
        // Parsing is split from applying, so one MeshSettings can serve many objects. MeshShape
        // must therefore treat it as read-only and keep per-object state out of it.
        TemplateComponents.Register<MeshSettings>("Mesh", ReadMesh, MeshShape);
        // With no properties this is a box of size 1 at the object's origin, the same size as the
        // default "Mesh" box.
        TemplateComponents.Register("BoxCollider", (o, e, _) =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.Center = Json.Vec3(e, "center", Vector3.Zero);
            c.Size = Json.Vec3(e, "size", Vector3.One);
            c.IsTrigger = Json.Bool(e, "trigger", false);
        });
        // The default radius of 0.5 matches the unscaled "sphere" shape that MeshShape builds.
        TemplateComponents.Register("SphereCollider", (o, e, _) =>
        {
            var c = o.AddComponent<SphereCollider>();
            c.Center = Json.Vec3(e, "center", Vector3.Zero);
            c.Radius = Json.Float(e, "radius", 0.5f);
            c.IsTrigger = Json.Bool(e, "trigger", false);
        });
        TemplateComponents.Register("CapsuleCollider", (o, e, _) =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Center = Json.Vec3(e, "center", Vector3.Zero);
            c.Radius = Json.Float(e, "radius", 0.5f);
            c.Height = Json.Float(e, "height", 2f);
            c.Direction = Json.EnumOr(e, "direction", CapsuleDirection.Y);
            c.IsTrigger = Json.Bool(e, "trigger", false);
        });
        TemplateComponents.Register("MeshCollider", (o, e, _) =>
        {
            var c = o.AddComponent<MeshCollider>();
            // The mesh is looked up now, first on the object itself and then among its children,
            // so the Mesh or Model entry that provides it has to be applied earlier. With no
            // MeshFilter found, SharedMesh is set to null and no error is raised.
            c.SharedMesh = o.GetComponent<MeshFilter>()?.SharedMesh ?? o.GetComponentInChildren<MeshFilter>(true)?.SharedMesh;
            c.IsTrigger = Json.Bool(e, "trigger", false);
        });
        TemplateComponents.Register("Light", (o, e, _) =>
        {
            var l = o.AddComponent<Light>();
            l.Type = Json.EnumOr(e, "kind", LightType.Point);
            l.Color = Json.Color(e, "color", Color.White);
            l.Intensity = Json.Float(e, "intensity", 1f);
            l.Range = Json.Float(e, "range", 10f);
            l.SpotAngle = Json.Float(e, "spotAngle", 30f);
        });
        TemplateComponents.Register("Animator", (o, e, ctx) =>
        {
            var a = o.AddComponent<Animator>();
            a.Controller = ctx.Load<AnimatorController>(Json.Str(e, "controller"));
            a.Speed = Json.Float(e, "speed", 1f);
        });
        TemplateComponents.Register("AudioSource", (o, e, ctx) =>
        {
            var s = o.AddComponent<AudioSource>();
            s.Clip = ctx.Load<AudioClip>(Json.Str(e, "clip"));
            s.Volume = Json.Float(e, "volume", 1f);
            s.Loop = Json.Bool(e, "loop", false);
            s.PlayOnAwake = Json.Bool(e, "playOnAwake", false);
            // Playback starts last, after clip, volume and loop are set, and only when a clip was
            // actually loaded.
            if (s.PlayOnAwake && s.Clip != null) s.Play();
        });
        TemplateComponents.Register<ParticleSettings>("ParticleSystem", ReadParticles, ApplyParticles);
        // {"type":"Camera","fov":60,"near":0.3,"far":1000,"background":"#303c50","main":true}: a main camera also takes the "MainCamera" tag.
        TemplateComponents.Register("Camera", (o, e, _) =>
        {
            var c = o.AddComponent<Camera>();
            // Keeps the angle inside 1 to 179 degrees, since a perspective projection breaks down
            // at 0 and 180.
            c.FieldOfView = Math.Clamp(Json.Float(e, "fov", 60f), 1f, 179f);
            c.NearClipPlane = MathF.Max(0.01f, Json.Float(e, "near", 0.3f));
            // Must follow the near plane, because it builds on the corrected value: near 5 with
            // far 2 gives 5 and 5.01, so the depth range never collapses or turns around.
            c.FarClipPlane = MathF.Max(c.NearClipPlane + 0.01f, Json.Float(e, "far", 1000f));
            c.BackgroundColor = Json.Color(e, "background", c.BackgroundColor);
            c.Depth = Json.Float(e, "depth", 0f);
            // A camera that leaves "main" out counts as main, so secondary cameras have to say
            // "main": false. The tag goes on the whole object and replaces the one it had.
            if (Json.Bool(e, "main", true)) o.Tag = Camera.MainCameraTag;
        });
        TemplateComponents.Register("LineRenderer", (o, e, _) =>
        {
            var l = o.AddComponent<LineRenderer>();
            // Entries that are not arrays of exactly three elements are skipped, so
            // [[0,0,0],[1,2],[0,1,0]] gives a line of two points.
            if (e.TryGetProperty("points", out var pts) && pts.ValueKind == JsonValueKind.Array)
                foreach (var p in pts.EnumerateArray())
                    if (p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3) l.Positions.Add(new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
            l.StartWidth = Json.Float(e, "startWidth", 0.1f);
            l.EndWidth = Json.Float(e, "endWidth", l.StartWidth);
            l.StartColor = Json.Color(e, "startColor", Color.White);
            l.EndColor = Json.Color(e, "endColor", l.StartColor);
            l.UseWorldSpace = Json.Bool(e, "worldSpace", false);
            l.Loop = Json.Bool(e, "loop", false);
        });
        TemplateComponents.Register("Billboard", (o, e, ctx) =>
        {
            var b = o.AddComponent<Billboard>();
            b.Texture = ctx.Load<Texture2D>(Json.Str(e, "texture"));
            b.Size = Json.Vec2(e, "size", Vector2.One);
            b.Color = Json.Color(e, "color", Color.White);
            b.UprightOnly = Json.Bool(e, "upright", false);
        });
        TemplateComponents.Register("WorldText", (o, e, _) =>
        {
            var t = o.AddComponent<WorldText>();
            // Text is never set to null: a missing "text" becomes an empty string.
            t.Text = Json.Str(e, "text") ?? "";
            t.Size = Json.Float(e, "size", 0.3f);
            t.Color = Json.Color(e, "color", Color.White);
            t.OutlineColor = Json.Color(e, "outlineColor", Color.Black);
            t.OutlineWidth = Json.Float(e, "outline", 0f);
        });
    }

    /// <summary>{"type":"Model","path":"models/tree.glb","controller":"anim/tree.controller.json"}: the model's objects under this one.</summary>
    private static void Model(SceneObject o, JsonElement e, TemplateContext ctx)
    {
        var model = ctx.Load<ModelAsset>(Json.Str(e, "path"));
        // Stops before anything is instantiated, so a missing model leaves no half-built child
        // behind. The message carries the path as written in the JSON.
        if (model == null) throw new InvalidOperationException($"model '{Json.Str(e, "path")}' is missing");
        var inst = model.Instantiate(model.Name);
        inst.Transform.SetParent(o.Transform, false);
        if (Json.Str(e, "controller") is { } ctl)
        {
            // The Animator sits on this object, not on the model's root, and one that is already
            // there is reused instead of adding a second. PoseTarget then points it at the
            // ModelInstance below, whose pose it is to drive.
            var a = o.GetOrAddComponent<Animator>();
            a.Controller = ctx.Load<AnimatorController>(ctl);
            a.PoseTarget = inst.GetComponent<ModelInstance>();
        }
    }

    /// <summary>{"type":"Mesh","shape":"box","size":[1,1,1],"color":"#aabbcc","shader":"Standard"}: a built-in shape (box, sphere, cylinder, cone, plane, or quad: the upright card facing −Z).</summary>
    private sealed record MeshSettings(Vector3 Size, Color Color, string Shape, float TopRadius, string? Material, string Shader);

    /// <summary>
    /// The shape name is lower-cased here because MeshShape compares it exactly and uses it in the
    /// cache key: "Box" and "box" end up as one mesh. A missing shape means "box".
    /// </summary>
    private static MeshSettings ReadMesh(JsonElement e) => new(
        Json.Vec3(e, "size", Vector3.One),
        Json.Color(e, "color", Color.White),
        (Json.Str(e, "shape") ?? "box").ToLowerInvariant(),
        Json.Float(e, "topRadius", 0.5f),
        Json.Str(e, "material"),
        Json.Str(e, "shader") ?? "Standard");

    /// <summary>
    /// Adds a MeshFilter and a MeshRenderer, taking mesh and material from ctx.Shared when an equal
    /// one was stored there before. When ctx.Shared is null nothing is stored, and every call
    /// builds its own.
    /// </summary>
    private static void MeshShape(SceneObject o, MeshSettings s, TemplateContext ctx)
    {
        var (size, color, shape, topRadius, material, shader) = s;
        // The top radius shapes only the cylinder, so it is zeroed for the rest. Two boxes of
        // equal size with topRadius 0.5 and 0.2 then get equal keys and share one mesh, while two
        // such cylinders do not.
        var meshKey = new ShapeKey(shape, size, shape == "cylinder" ? topRadius : 0f);
        if (ctx.Shared?.GetValueOrDefault(meshKey) is not Mesh mesh)
        {
            mesh = shape switch
            {
                "sphere" => MeshBuilder.Sphere(0.5f),
                "cylinder" => MeshBuilder.Cylinder(0.5f, 1f, 12, null, topRadius),
                "cone" => MeshBuilder.Cylinder(0.5f, 1f, 12, null, 0f),
                "plane" => MeshBuilder.Plane(1f),
                "quad" => MeshBuilder.Quad(1f),
                _ => MeshBuilder.Box(Vector3.One),
            };
            // The size is baked into the vertices, leaving the object's Transform scale alone: a
            // sphere of radius 0.5 with size [2,2,2] becomes one of radius 1. The bounds have to
            // be recalculated afterwards to fit the scaled vertices. Since the result may be
            // shared, a later change to this mesh shows on every object using it.
            var scaled = mesh.Vertices.Select(v => v * size).ToArray();
            mesh.Vertices = scaled;
            mesh.RecalculateBounds();
            ctx.Shared?.Add(meshKey, mesh);
        }
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var matKey = new MaterialKey(material, shader, color, o.Name);
        if (ctx.Shared?.GetValueOrDefault(matKey) is not Material mat)
        {
            // The shader name matters only when no material was loaded, and a name that
            // Shader.Find does not know falls back to "Standard". The new material is named after
            // the object, which is why MaterialKey includes the object's name.
            mat = ctx.Load<Material>(material) ?? new Material(Shader.Find(shader) ?? Shader.Find("Standard"), o.Name);
            mat.Color = color;
            ctx.Shared?.Add(matKey, mat);
        }
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    /// <summary>
    /// Both key types live in the same Shared table. Record structs compare by value and a boxed
    /// one never equals another type, so mesh and material entries cannot collide. Anything that
    /// changes the built mesh or material must be part of its key, or objects would receive the
    /// wrong one.
    /// </summary>
    private readonly record struct ShapeKey(string Shape, Vector3 Size, float TopRadius);
    /// <summary>
    /// With equal colour and shader, two objects named "Crate" share a material, while "Crate" and
    /// "Barrel" get one each.
    /// </summary>
    private readonly record struct MaterialKey(string? Material, string Shader, Color Color, string ObjectName);

    /// <summary>A particle component's JSON, read once per template: every instance is set from it.</summary>
    private sealed class ParticleSettings
    {
        public float Duration, StartDelay, EndSize, Gravity, Rate, Radius, Angle, Thickness, Drag, VelocityScale, LengthScale, SimulationSpeed;
        public bool Loop, Additive;
        public MinMax Lifetime, Speed, Size, StartRotation, Spin;
        public Color Color, Color2;
        public Color? EndColor;
        public int MaxParticles;
        public ParticleShape Shape;
        public ParticleSimulationSpace Space;
        public ParticleRenderMode Render;
        /// <summary>
        /// Kept as a path, because the reader has no TemplateContext; ApplyParticles loads the
        /// texture.
        /// </summary>
        public string? Texture;
        public ParticleBurst[] Bursts = [];
        public Vector3 Box, ShapePosition, ShapeScale, Orbital;
        public Quaternion ShapeRotation;
        /// <summary>
        /// Null keeps the velocity module untouched, whereas an explicit [0,0,0] still switches it
        /// on.
        /// </summary>
        public Vector3? Velocity;
        public AnimationCurve? SizeCurve, SizeCurveY;
        public Gradient? Gradient;
    }

    /// <summary>
    /// Resolves defaults, clamps and curves up front, so ApplyParticles only copies values and
    /// never looks at the JSON. A new property needs a field in ParticleSettings, a line here and a
    /// line there.
    /// </summary>
    private static ParticleSettings ReadParticles(JsonElement e)
    {
        // Read first because it is also the fallback for "color2": with only "color" given, both
        // start colours are the same.
        var color = Json.Color(e, "color", Color.White);
        var bursts = new List<ParticleBurst>();
        if (e.TryGetProperty("bursts", out var bs) && bs.ValueKind == JsonValueKind.Array)
            foreach (var b in bs.EnumerateArray()) bursts.Add(new ParticleBurst(Json.Float(b, "time", 0), Json.Int(b, "count", 10)));
        return new ParticleSettings
        {
            Duration = Json.Float(e, "duration", 1f),
            Loop = Json.Bool(e, "loop", true),
            StartDelay = Json.Float(e, "startDelay", 0f),
            Lifetime = Range(e, "lifetime", 1f),
            Speed = Range(e, "speed", 2f),
            Size = Range(e, "size", 0.2f),
            Color = color,
            Color2 = Json.Color(e, "color2", color),
            EndColor = e.TryGetProperty("endColor", out _) ? Json.Color(e, "endColor", Color.White) : null,
            EndSize = Json.Float(e, "endSize", 1f),
            Gravity = Json.Float(e, "gravity", 0f),
            MaxParticles = Math.Clamp(Json.Int(e, "maxParticles", 200), 1, 10000),
            Rate = Json.Float(e, "rate", 10f),
            Shape = Json.EnumOr(e, "shape", ParticleShape.Cone),
            Radius = Json.Float(e, "radius", 0.2f),
            Angle = Json.Float(e, "angle", 25f),
            Additive = Json.Bool(e, "additive", false),
            Space = Json.EnumOr(e, "space", ParticleSimulationSpace.World),
            Texture = Json.Str(e, "texture"),
            Bursts = bursts.ToArray(),
            // The further modules, each only when named.
            Box = Json.Vec3(e, "box", Vector3.One),
            ShapePosition = Json.Vec3(e, "shapePosition", Vector3.Zero),
            ShapeRotation = EulerMath.FromEuler(Json.Vec3(e, "shapeRotation", Vector3.Zero)),
            ShapeScale = Json.Vec3(e, "shapeScale", Vector3.One),
            Thickness = Math.Clamp(Json.Float(e, "thickness", 1f), 0f, 1f),
            StartRotation = Range(e, "startRotation", 0f),
            Spin = Range(e, "spin", 0f),
            Drag = Json.Float(e, "drag", 0f),
            Orbital = Json.Vec3(e, "orbital", Vector3.Zero),
            Velocity = e.TryGetProperty("velocity", out _) ? Json.Vec3(e, "velocity", Vector3.Zero) : null,
            SizeCurve = Curve(e, "sizeCurve"),
            SizeCurveY = Curve(e, "sizeCurveY"),
            Gradient = GradientOf(e, "gradient"),
            Render = Json.EnumOr(e, "render", ParticleRenderMode.Billboard),
            VelocityScale = Json.Float(e, "velocityScale", 0f),
            LengthScale = Json.Float(e, "lengthScale", 1f),
            SimulationSpeed = Json.Float(e, "simulationSpeed", 1f),
        };
    }

    /// <summary>
    /// The settings object is shared by the instances of a template, so this method must only read
    /// it. Mutable parts are cloned or built anew for each system.
    /// </summary>
    private static void ApplyParticles(SceneObject o, ParticleSettings s, TemplateContext ctx)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.Duration = s.Duration;
        p.Loop = s.Loop;
        p.StartDelay = s.StartDelay;
        p.StartLifetime = s.Lifetime;
        p.StartSpeed = s.Speed;
        p.StartSize = s.Size;
        p.StartColor = s.Color;
        p.StartColorB = s.Color2;
        p.EndColor = s.EndColor;
        p.EndSizeMultiplier = s.EndSize;
        p.GravityModifier = s.Gravity;
        p.MaxParticles = s.MaxParticles;
        p.RateOverTime = s.Rate;
        p.Shape = s.Shape;
        p.ShapeRadius = s.Radius;
        p.ShapeAngle = s.Angle;
        p.Additive = s.Additive;
        p.SimulationSpace = s.Space;
        p.Texture = ctx.Load<Texture2D>(s.Texture);
        // The entries go into the system's existing list; the shared array itself is not handed
        // over.
        p.Bursts.AddRange(s.Bursts);
        p.ShapeBox = s.Box;
        p.ShapePosition = s.ShapePosition;
        p.ShapeRotation = s.ShapeRotation;
        p.ShapeScale = s.ShapeScale;
        p.ShapeRadiusThickness = s.Thickness;
        p.StartRotation = s.StartRotation;
        p.AngularVelocity = s.Spin;
        p.Drag = s.Drag;
        p.OrbitalVelocity = s.Orbital;
        // A fixed velocity becomes three constant curves: [0,1,0] gives Y a steady 1 and X and Z a
        // steady 0.
        if (s.Velocity is { } v)
        {
            p.VelocityModule = true;
            p.VelocityX = AnimationCurve.Constant(v.X);
            p.VelocityY = AnimationCurve.Constant(v.Y);
            p.VelocityZ = AnimationCurve.Constant(v.Z);
        }
        // Each instance its own curves: code may change one system's without touching the others.
        p.SizeOverLifetimeX = s.SizeCurve?.Clone();
        p.SizeOverLifetimeY = s.SizeCurveY?.Clone();
        p.ColorOverLifetime = s.Gradient?.Clone();
        p.RenderMode = s.Render;
        // The names shift here: "velocityScale" in the JSON ends up in LengthScale, and
        // "lengthScale" in StretchLengthScale.
        p.LengthScale = s.VelocityScale;
        p.StretchLengthScale = s.LengthScale;
        p.SimulationSpeed = s.SimulationSpeed;
    }

    /// <summary>A curve from [[time, value], ...]; null when the property is missing or holds no pair.</summary>
    private static AnimationCurve? Curve(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var c = new AnimationCurve();
        // Entries that are not a pair of numbers are dropped without an error:
        // [[0,0],["x",2],[1,1]] gives a curve of two keys.
        foreach (var k in v.EnumerateArray())
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.Number)
                c.AddKey(k[0].GetSingle(), k[1].GetSingle());
        return c.Length == 0 ? null : c;
    }

    /// <summary>{"colors": [[time, "#rrggbb"], ...], "alphas": [[time, alpha], ...]}; null when missing.</summary>
    private static Gradient? GradientOf(JsonElement e, string name)
    {
        // A value that is not an object, such as a plain colour string, is treated like a missing
        // one.
        if (!e.TryGetProperty(name, out var g) || g.ValueKind != JsonValueKind.Object) return null;
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        if (g.TryGetProperty("colors", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var k in cs.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.String && Color.TryParseHex(k[1].GetString(), out var c))
                    colors.Add(new GradientColorKey(c, k[0].GetSingle()));
        // The JSON puts the time first but the key constructors take it last, hence k[1] before
        // k[0]: [0.5, 0.2] is alpha 0.2 at time 0.5.
        if (g.TryGetProperty("alphas", out var al) && al.ValueKind == JsonValueKind.Array)
            foreach (var k in al.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.Number)
                    alphas.Add(new GradientAlphaKey(k[1].GetSingle(), k[0].GetSingle()));
        // Unlike Curve, an object without any usable key still gives a Gradient, not null. Colours
        // and alphas are set independently, so a list that came out empty leaves the new
        // Gradient's own keys in place.
        var grad = new Gradient();
        if (colors.Count > 0) grad.ColorKeys = colors.ToArray();
        if (alphas.Count > 0) grad.AlphaKeys = alphas.ToArray();
        return grad;
    }

    /// <summary>
    /// Accepts a single number or a pair: "speed": 3 converts to a MinMax from that one value, and
    /// [1,4] becomes MinMax(1, 4), in the order written. A missing property, another kind of value
    /// or an array of another length, such as [1,2,3], gives the fallback.
    /// </summary>
    private static MinMax Range(JsonElement e, string name, float fallback)
    {
        if (e.TryGetProperty(name, out var v))
        {
            if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2) return new MinMax(v[0].GetSingle(), v[1].GetSingle());
        }
        return fallback;
    }
}
