using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Tests.Data;

namespace Velmora.Tests.Fx;

/// <summary>
/// A headless world for the effect service: a manual clock at 100 frames a second, a bound patch
/// folder (catalog) without packaged files, effect templates in a bundle of their own, and a runner.
/// Resets the effect service's process-wide state before and after.
/// </summary>
internal sealed class FxWorld : IDisposable
{
    public readonly TempPatch Patch = new(packaged: false);
    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 0.01 });
    public readonly Component Runner;
    private readonly Dictionary<string, byte[]> _templates = new();
    private int _bundles;

    public FxWorld()
    {
        Host.Runtime.Enter();
        VelmoraSkillParticles.ResetForTests();
        VelmoraEffectsManager.ResetFlightsForTests();
        Runner = new SceneObject("GameNetworkManager").AddComponent<RunnerProbe>();
    }

    public Runtime Runtime => Host.Runtime;

    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraSkillParticles.ResetForTests();
        VelmoraEffectsManager.ResetFlightsForTests();
        Patch.Dispose();
    }

    /// <summary>Adds a template file to the next bundle (path under the bundle, e.g. "orvane_mse/templates/k.prefab.json").</summary>
    public FxWorld File(string path, JsonNode json)
    {
        _templates[path] = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        return this;
    }

    public FxWorld File(string path, byte[] bytes)
    {
        _templates[path] = bytes;
        return this;
    }

    /// <summary>Templates under "orvane_mse/templates" by key: a root named as the key with the given components and children.</summary>
    public FxWorld Templates(params string[] keys)
    {
        foreach (var k in keys) File($"orvane_mse/templates/{k}.prefab.json", Node(k));
        return this;
    }

    /// <summary>Writes the files gathered so far as a bundle and mounts every bundle of the patch folder.</summary>
    public void Mount()
    {
        var dir = Path.Combine(Patch.PatchRoot, "bundles");
        Directory.CreateDirectory(dir);
        BundleWriter.Write(Path.Combine(dir, $"fx{_bundles++}.bundle"), BundleKind.Assets, "fx", _templates);
        _templates.Clear();
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = dir;
        VelmoraAssetManager.LoadAllDownloadedBundles();
    }

    public static JsonObject Node(string name, JsonArray? components = null, params JsonObject[] children)
    {
        var n = new JsonObject { ["name"] = name };
        if (components != null) n["components"] = components;
        if (children.Length > 0) n["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        return n;
    }

    /// <summary>A template player component.</summary>
    public static JsonObject Player(float total = 2f, bool loop = false, params JsonObject[] tracks) => new()
    {
        ["type"] = VelmoraMseEffectPlayer.TemplateType, ["totalDuration"] = total, ["isLooping"] = loop,
        ["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t).ToArray()),
    };

    public static JsonObject Particles(bool loop = false) => new()
    {
        ["type"] = "ParticleSystem", ["loop"] = loop, ["duration"] = 1f, ["rate"] = 5f, ["lifetime"] = 0.5f, ["speed"] = 0f, ["size"] = 0.3f,
    };

    public static SceneObject Body(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    public static Transform Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>Live objects of that name anywhere in the world.</summary>
    public int Count(string name) => Runtime.AllObjects.Count(o => o.Name == name && !o.IsDestroyed);

    public SceneObject? Find(string name) => Runtime.AllObjects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    public void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-9) { var d = Math.Min(0.01, left); Host.StepSeconds(d); left -= d; }
    }

    private sealed class RunnerProbe : Component;
}
