using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// What the start scene assigns to the hub, built in code so a character shows without any
/// bundle: the local and remote player bodies (rigs named as the model assembly searches), the
/// substitute monster body, the player controller, and "SampleScene", the flat map that stands
/// in for a map whose bundle is missing.
/// </summary>
public static class StartSceneContent
{
    public const string SampleSceneName = "SampleScene";

    private static Template? _warrior, _ninja, _sura, _shaman, _dog;
    private static AnimatorController? _controller;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SampleSceneName, BuildSampleScene);
        Fx.VelmoraMseEffectPlayer.RegisterTemplateComponent();
        Fx.FxArt.Register();
        TemplateComponents.Register("CameraController", (o, e, _) =>
        {
            var c = o.AddComponent<CameraController>();
            c.lookHeight = Json.Float(e, "lookHeight", c.lookHeight);
        });
        // {"type":"CharacterEquipmentManager","hair":"hair_0_0","weapon":"weapon_1100"}: a file of the
        // scene's own bundle when the name has an extension, else a downloaded template by its base name.
        TemplateComponents.Register("CharacterEquipmentManager", (o, e, ctx) =>
        {
            var c = o.AddComponent<CharacterEquipmentManager>();
            c.hairTemplate = SceneOrDownloaded(ctx, Json.Str(e, "hair"));
            c.weaponTemplate = SceneOrDownloaded(ctx, Json.Str(e, "weapon"));
        });
        // {"type":"FloatingText","color":"#ffd75e","duration":6}: rises and fades its object's world text.
        TemplateComponents.Register("FloatingText", (o, e, _) =>
        {
            var f = o.AddComponent<FloatingText>();
            f.targetColor = Json.Color(e, "color", Color.White);
            f._duration = MathF.Max(0.05f, Json.Float(e, "duration", f._duration));
        });
    }

    private static Template? SceneOrDownloaded(TemplateContext ctx, string? name) =>
        string.IsNullOrEmpty(name) ? null
        : name.Contains('.', StringComparison.Ordinal) ? ctx.Load<Template>(name) : Data.VelmoraAssetManager.TryLoadAssetByBaseName<Template>(name);

    /// <summary>Fills the hub's scene-assigned slots that are still empty.</summary>
    public static void Assign(GameNetworkManager hub)
    {
        hub.warriorLocalTemplate ??= _warrior ??= Humanoid("warrior_local", "#9b3b2e");
        hub.ninjaLocalTemplate ??= _ninja ??= Humanoid("ninja_local", "#2f5d3a");
        hub.suraLocalTemplate ??= _sura ??= Humanoid("sura_local", "#5a2530");
        hub.shamanLocalTemplate ??= _shaman ??= Humanoid("shaman_local", "#3b6ea8");
        hub.warriorRemoteTemplate ??= _warrior;
        hub.ninjaRemoteTemplate ??= _ninja;
        hub.suraRemoteTemplate ??= _sura;
        hub.shamanRemoteTemplate ??= _shaman;
        hub.wildDogTemplate ??= _dog ??= Beast();
        hub.playerAnimatorController ??= _controller ??= PlayerController();
    }

    private static string Box(string name, Vector3 at, Vector3 size, string color) => string.Create(CultureInfo.InvariantCulture,
        $$"""{ "name": "{{name}}", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [ { "type": "Mesh", "shape": "box", "size": [{{size.X}}, {{size.Y}}, {{size.Z}}], "color": "{{color}}" } ] }""");

    /// <summary>A 1.8-high box figure whose bones carry the names the assembly looks for.</summary>
    private static Template Humanoid(string name, string cloth)
    {
        var json = $$"""
        { "name": "{{name}}", "children": [
          { "name": "Bip01", "position": [0, 0.95, 0], "children": [
            { "name": "Bip01 Pelvis", "children": [
              { "name": "Bip01 L Foot", "position": [-0.12, -0.9, 0.04] },
              { "name": "Bip01 R Foot", "position": [0.12, -0.9, 0.04] },
              { "name": "Bip01 Spine", "position": [0, 0.25, 0], "children": [
                { "name": "Bip01 Head", "position": [0, 0.6, 0] },
                { "name": "Bip01 R Hand", "position": [0.34, 0.0, 0.08] },
                { "name": "Bip01 L Hand", "position": [-0.34, 0.0, 0.08] }
              ] }
            ] } ] },
          {{Box("Torso", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.62f, 0.28f), cloth)}},
          {{Box("Head", new Vector3(0, 1.65f, 0), new Vector3(0.26f, 0.28f, 0.26f), "#e0b48f")}},
          {{Box("Legs", new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.9f, 0.24f), "#4a3b2c")}},
          {{Box("ArmL", new Vector3(-0.33f, 1.2f, 0), new Vector3(0.12f, 0.6f, 0.14f), cloth)}},
          {{Box("ArmR", new Vector3(0.33f, 1.2f, 0), new Vector3(0.12f, 0.6f, 0.14f), cloth)}}
        ] }
        """;
        return new Template(name, TemplateNode.Parse(json, name + BundlePaths.TemplateExtension)!);
    }

    private static Template Beast()
    {
        var json = $$"""
        { "name": "wild_dog", "children": [
          {{Box("Body", new Vector3(0, 0.55f, 0), new Vector3(0.4f, 0.4f, 1.0f), "#7d7f86")}},
          {{Box("Head", new Vector3(0, 0.75f, 0.6f), new Vector3(0.3f, 0.3f, 0.35f), "#5f6168")}},
          {{Box("Legs", new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.4f, 0.8f), "#3a3b40")}}
        ] }
        """;
        return new Template("wild_dog", TemplateNode.Parse(json, "wild_dog" + BundlePaths.TemplateExtension)!);
    }

    /// <summary>The parameters and states the player code sets and plays; clips come with bundle models.</summary>
    public static AnimatorController PlayerController()
    {
        var p = new List<AnimatorParameter>();
        foreach (var b in new[] { "IsMoving", "IsAttacking", "IsMounted", "IsFishing", "IsDead" }) p.Add(new() { Name = b, Type = AnimatorParameterType.Bool });
        foreach (var i in new[] { "WeaponStyle", "EmoteIdx", "SkillIdx", "MobSkillIdx" }) p.Add(new() { Name = i, Type = AnimatorParameterType.Int });
        foreach (var t in new[] { "Attack", "Hit", "Knockdown", "Skill", "Emote", "Dig", "MobSkill", "FishThrow", "FishCatch", "FishFail", "FishCancel" })
            p.Add(new() { Name = t, Type = AnimatorParameterType.Trigger });
        AnimatorTransition On(string to, string param, AnimatorConditionMode mode) =>
            new() { To = to, Duration = 0.12f, Conditions = [new AnimatorCondition { Parameter = param, Mode = mode }] };
        return new AnimatorController
        {
            Name = "WarriorM",
            Parameters = p,
            Layers =
            [
                new AnimatorLayerData
                {
                    Name = "Base Layer", DefaultState = "Wait",
                    States =
                    [
                        new AnimatorStateData { Name = "Wait", Loop = true, Transitions = [On("Run", "IsMoving", AnimatorConditionMode.If)] },
                        new AnimatorStateData { Name = "Run", Loop = true, Transitions = [On("Wait", "IsMoving", AnimatorConditionMode.IfNot)] },
                        .. AttackStates(),
                    ],
                },
            ],
        };
    }

    /// <summary>
    /// The attack states the swing plays, in every weapon style and with their "_B" twins,
    /// lasting as long as the packaged attack motions of their step (0.8 s for a plain attack,
    /// then 0.75, 0.8, 0.9, 0.8 by turn).
    /// </summary>
    private static IEnumerable<AnimatorStateData> AttackStates()
    {
        float[] combo = { 0.75f, 0.8f, 0.9f, 0.8f };
        foreach (var (name, arg, mounted) in VelmoraAttackMotion.AttackStates())
            yield return new AnimatorStateData
            {
                Name = name, Length = mounted || arg <= VelmoraAttackMotion.NormalAttackArg ? 0.8f : combo[(arg - 14) % 4], Tag = "Attack",
                Transitions = [new AnimatorTransition { To = "Wait", HasExitTime = true, ExitTime = 0.95f, Duration = 0.12f }],
            };
    }

    /// <summary>A flat grass plane over map 41's default terrain rectangle, a sun and a following camera.</summary>
    private static void BuildSampleScene(Scene scene)
    {
        var terrain = new SceneObject("Terrain_Sample");
        terrain.Transform.Position = new Vector3(216.2f, 0f, -962.73f);
        var data = new TerrainData(33, new Vector3(524f, 10f, 655f)) { Name = "Sample" };
        data.Layers.Add(new TerrainLayer { Name = "grass", Color = new Color(0.42f, 0.66f, 0.31f) });
        terrain.AddComponent<Terrain>().Data = data;
        terrain.AddComponent<TerrainCollider>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = EulerMath.FromEuler(48, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        WorldState.Current.RenderSettings.Sun = light;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraController>();
        cam.Transform.Position = new Vector3(478f, 8f, -640f);
    }
}
