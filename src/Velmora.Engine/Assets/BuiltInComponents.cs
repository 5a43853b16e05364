using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Engine.Assets;

/// <summary>The engine's own component types for template and scene files.</summary>
internal static class BuiltIn
{
    public static void RegisterAll()
    {
        TemplateComponents.Register("Model", Model);
        TemplateComponents.Register("Mesh", MeshShape);
        TemplateComponents.Register("BoxCollider", (o, e, _) =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.Center = Json.Vec3(e, "center", Vector3.Zero);
            c.Size = Json.Vec3(e, "size", Vector3.One);
            c.IsTrigger = Json.Bool(e, "trigger", false);
        });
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
            if (s.PlayOnAwake && s.Clip != null) s.Play();
        });
        TemplateComponents.Register("ParticleSystem", Particles);
        // {"type":"Camera","fov":60,"near":0.3,"far":1000,"background":"#303c50","main":true}: a main camera also takes the "MainCamera" tag.
        TemplateComponents.Register("Camera", (o, e, _) =>
        {
            var c = o.AddComponent<Camera>();
            c.FieldOfView = Math.Clamp(Json.Float(e, "fov", 60f), 1f, 179f);
            c.NearClipPlane = MathF.Max(0.01f, Json.Float(e, "near", 0.3f));
            c.FarClipPlane = MathF.Max(c.NearClipPlane + 0.01f, Json.Float(e, "far", 1000f));
            c.BackgroundColor = Json.Color(e, "background", c.BackgroundColor);
            c.Depth = Json.Float(e, "depth", 0f);
            if (Json.Bool(e, "main", true)) o.Tag = Camera.MainCameraTag;
        });
        TemplateComponents.Register("LineRenderer", (o, e, _) =>
        {
            var l = o.AddComponent<LineRenderer>();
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
        if (model == null) throw new InvalidOperationException($"model '{Json.Str(e, "path")}' is missing");
        var inst = model.Instantiate(model.Name);
        inst.Transform.SetParent(o.Transform, false);
        if (Json.Str(e, "controller") is { } ctl)
        {
            var a = o.GetOrAddComponent<Animator>();
            a.Controller = ctx.Load<AnimatorController>(ctl);
            a.PoseTarget = inst.GetComponent<ModelInstance>();
        }
    }

    /// <summary>{"type":"Mesh","shape":"box","size":[1,1,1],"color":"#aabbcc","shader":"Standard"}: a built-in shape.</summary>
    private static void MeshShape(SceneObject o, JsonElement e, TemplateContext ctx)
    {
        var size = Json.Vec3(e, "size", Vector3.One);
        var color = Json.Color(e, "color", Color.White);
        var shape = (Json.Str(e, "shape") ?? "box").ToLowerInvariant();
        var topRadius = Json.Float(e, "topRadius", 0.5f);
        var meshKey = new ShapeKey(shape, size, shape == "cylinder" ? topRadius : 0f);
        if (ctx.Shared?.GetValueOrDefault(meshKey) is not Mesh mesh)
        {
            mesh = shape switch
            {
                "sphere" => MeshBuilder.Sphere(0.5f),
                "cylinder" => MeshBuilder.Cylinder(0.5f, 1f, 12, null, topRadius),
                "cone" => MeshBuilder.Cylinder(0.5f, 1f, 12, null, 0f),
                "plane" => MeshBuilder.Plane(1f),
                _ => MeshBuilder.Box(Vector3.One),
            };
            var scaled = mesh.Vertices.Select(v => v * size).ToArray();
            mesh.Vertices = scaled;
            mesh.RecalculateBounds();
            ctx.Shared?.Add(meshKey, mesh);
        }
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = Json.Str(e, "material");
        var shader = Json.Str(e, "shader") ?? "Standard";
        var matKey = new MaterialKey(material, shader, color, o.Name);
        if (ctx.Shared?.GetValueOrDefault(matKey) is not Material mat)
        {
            mat = ctx.Load<Material>(material) ?? new Material(Shader.Find(shader) ?? Shader.Find("Standard"), o.Name);
            mat.Color = color;
            ctx.Shared?.Add(matKey, mat);
        }
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    private readonly record struct ShapeKey(string Shape, Vector3 Size, float TopRadius);
    private readonly record struct MaterialKey(string? Material, string Shader, Color Color, string ObjectName);

    private static void Particles(SceneObject o, JsonElement e, TemplateContext ctx)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.Duration = Json.Float(e, "duration", 1f);
        p.Loop = Json.Bool(e, "loop", true);
        p.StartDelay = Json.Float(e, "startDelay", 0f);
        p.StartLifetime = Range(e, "lifetime", 1f);
        p.StartSpeed = Range(e, "speed", 2f);
        p.StartSize = Range(e, "size", 0.2f);
        p.StartColor = Json.Color(e, "color", Color.White);
        p.StartColorB = Json.Color(e, "color2", p.StartColor);
        p.EndColor = e.TryGetProperty("endColor", out _) ? Json.Color(e, "endColor", Color.White) : null;
        p.EndSizeMultiplier = Json.Float(e, "endSize", 1f);
        p.GravityModifier = Json.Float(e, "gravity", 0f);
        p.MaxParticles = Math.Clamp(Json.Int(e, "maxParticles", 200), 1, 10000);
        p.RateOverTime = Json.Float(e, "rate", 10f);
        p.Shape = Json.EnumOr(e, "shape", ParticleShape.Cone);
        p.ShapeRadius = Json.Float(e, "radius", 0.2f);
        p.ShapeAngle = Json.Float(e, "angle", 25f);
        p.Additive = Json.Bool(e, "additive", false);
        p.SimulationSpace = Json.EnumOr(e, "space", ParticleSimulationSpace.World);
        p.Texture = ctx.Load<Texture2D>(Json.Str(e, "texture"));
        if (e.TryGetProperty("bursts", out var bursts) && bursts.ValueKind == JsonValueKind.Array)
            foreach (var b in bursts.EnumerateArray()) p.Bursts.Add(new ParticleBurst(Json.Float(b, "time", 0), Json.Int(b, "count", 10)));
        // The further modules, each only when named.
        p.ShapeBox = Json.Vec3(e, "box", p.ShapeBox);
        p.ShapePosition = Json.Vec3(e, "shapePosition", Vector3.Zero);
        p.ShapeRotation = EulerMath.FromEuler(Json.Vec3(e, "shapeRotation", Vector3.Zero));
        p.ShapeScale = Json.Vec3(e, "shapeScale", Vector3.One);
        p.ShapeRadiusThickness = Math.Clamp(Json.Float(e, "thickness", 1f), 0f, 1f);
        p.StartRotation = Range(e, "startRotation", 0f);
        p.AngularVelocity = Range(e, "spin", 0f);
        p.Drag = Json.Float(e, "drag", 0f);
        p.OrbitalVelocity = Json.Vec3(e, "orbital", Vector3.Zero);
        if (e.TryGetProperty("velocity", out _))
        {
            var v = Json.Vec3(e, "velocity", Vector3.Zero);
            p.VelocityModule = true;
            p.VelocityX = AnimationCurve.Constant(v.X);
            p.VelocityY = AnimationCurve.Constant(v.Y);
            p.VelocityZ = AnimationCurve.Constant(v.Z);
        }
        p.SizeOverLifetimeX = Curve(e, "sizeCurve");
        p.SizeOverLifetimeY = Curve(e, "sizeCurveY");
        p.ColorOverLifetime = GradientOf(e, "gradient");
        p.RenderMode = Json.EnumOr(e, "render", ParticleRenderMode.Billboard);
        p.LengthScale = Json.Float(e, "velocityScale", 0f);
        p.StretchLengthScale = Json.Float(e, "lengthScale", 1f);
        p.SimulationSpeed = Json.Float(e, "simulationSpeed", 1f);
    }

    /// <summary>A curve from [[time, value], ...]; null when the property is missing or holds no pair.</summary>
    private static AnimationCurve? Curve(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var c = new AnimationCurve();
        foreach (var k in v.EnumerateArray())
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.Number)
                c.AddKey(k[0].GetSingle(), k[1].GetSingle());
        return c.Length == 0 ? null : c;
    }

    /// <summary>{"colors": [[time, "#rrggbb"], ...], "alphas": [[time, alpha], ...]}; null when missing.</summary>
    private static Gradient? GradientOf(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var g) || g.ValueKind != JsonValueKind.Object) return null;
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        if (g.TryGetProperty("colors", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var k in cs.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.String && Color.TryParseHex(k[1].GetString(), out var c))
                    colors.Add(new GradientColorKey(c, k[0].GetSingle()));
        if (g.TryGetProperty("alphas", out var al) && al.ValueKind == JsonValueKind.Array)
            foreach (var k in al.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number && k[1].ValueKind == JsonValueKind.Number)
                    alphas.Add(new GradientAlphaKey(k[1].GetSingle(), k[0].GetSingle()));
        var grad = new Gradient();
        if (colors.Count > 0) grad.ColorKeys = colors.ToArray();
        if (alphas.Count > 0) grad.AlphaKeys = alphas.ToArray();
        return grad;
    }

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
