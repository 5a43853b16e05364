using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Frontend;

/// <summary>The 3D preview: a studio far from the world with a camera drawing into a texture, three lights and the posed model.</summary>
public sealed partial class LobbyUIController
{
    public const string StudioName = "Velmora_Select3D_Studio";
    public const string PreviewModelName = "CharacterSelectPreview3D";
    public const float PreviewEnterSpin = -14f;
    public const float DragDegreesPerPixel = -0.55f;

    private SceneObject? _studioRoot;
    private Camera? _previewCam;
    private RenderTexture? _previewRT;
    private SceneObject? _previewModel;
    private float _previewBaseYaw, _previewUserYaw, _previewEnterSpin;
    private bool _previewDragging;

    public SceneObject? PreviewModel => _previewModel.IsAlive() ? _previewModel : null;
    public SceneObject? StudioRoot => _studioRoot;

    /// <summary>The model's turn now: base yaw of the race, the user's drag and the decaying entry spin.</summary>
    public float PreviewBaseYaw => _previewBaseYaw;
    public float PreviewUserYaw => _previewUserYaw;
    public float PreviewEnterSpinNow => _previewEnterSpin;

    /// <summary>Degrees the race's model is turned by on the pedestal (a three-quarter view).</summary>
    public static float GetPreviewBaseYaw(int raceNum) => raceNum switch
    {
        1 => -42f, 2 => -12f, 3 => -24f, 4 => -48f, 5 => -42f, 6 => -16f, 7 => -8f, _ => -18f,
    };

    private void Setup3DStudioRig()
    {
        // Raylib render textures have no multisampling: the preview is drawn without the 4x anti-aliasing.
        _previewRT = new RenderTexture(1024, 1024, "SelectPreviewRT");
        _studioRoot = new SceneObject(Runtime, StudioName);
        _studioRoot.Transform.Position = new Vector3(2500, 500, 2500);
        var camObj = new SceneObject(Runtime, "SelectPreviewCamera");
        camObj.Transform.SetParent(_studioRoot.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0, 0.82f, 2.58f);
        camObj.Transform.LookAt(_studioRoot.Transform.Position + new Vector3(0, 0.56f, 0));
        _previewCam = camObj.AddComponent<Camera>();
        _previewCam.TargetTexture = _previewRT;
        _previewCam.ClearFlags = CameraClearFlags.SolidColor;
        _previewCam.BackgroundColor = new Color(0, 0, 0, 0);
        _previewCam.FieldOfView = 32f;
        _previewCam.NearClipPlane = 0.1f;
        _previewCam.FarClipPlane = 30f;
        AddLight("KeyLight", 14, new Color(1f, 0.94f, 0.82f), 2.6f, new Vector3(1.3f, 1.9f, 2.3f));
        AddLight("FillLight", 12, new Color(0.45f, 0.86f, 0.72f), 1.25f, new Vector3(-1.6f, 1.2f, 1.8f));
        AddLight("RimLight", 12, new Color(0.98f, 0.68f, 0.28f), 1.8f, new Vector3(-1.2f, 1.5f, -1.7f));
        Fx.VelmoraEffectsManager.AttachSelectBackdropAura(_studioRoot.Transform);
        _studioRoot.SetActive(false);
    }

    private void AddLight(string name, float range, Color color, float intensity, Vector3 localPos)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(_studioRoot!.Transform, false);
        o.Transform.LocalPosition = localPos;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = range;
        light.Color = color;
        light.Intensity = intensity;
    }

    private void SetStudioActive(bool on)
    {
        if (_studioRoot.IsAlive()) _studioRoot!.SetActive(on);
    }

    private void DestroyStudio()
    {
        if (_previewCam.IsAlive()) _previewCam!.TargetTexture = null;
        _previewRT = null;
        if (_studioRoot.IsAlive()) Destroy(_studioRoot);
    }

    private void ClearPreviewModel()
    {
        if (_previewModel.IsAlive()) Destroy(_previewModel);
        _previewModel = null;
    }

    /// <summary>Replaces the model on the pedestal; without a model for the race the stage stays empty.</summary>
    private void SpawnCharacterPreview(int raceNum, ushort armorVnum, ushort hairVnum, ushort sashVnum, bool playSelectSalute)
    {
        ClearPreviewModel();
        if (!_studioRoot.IsAlive()) return;
        var model = PreviewModels.Build(_hub, _studioRoot!, raceNum, armorVnum, hairVnum, sashVnum);
        if (model == null) return;
        _previewBaseYaw = GetPreviewBaseYaw(raceNum);
        _previewUserYaw = 0;
        _previewEnterSpin = PreviewEnterSpin;
        model.Name = PreviewModelName;
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_previewBaseYaw + _previewEnterSpin) * MathF.PI / 180f);
        var animator = model.GetComponentInChildren<Animator>() ?? model.AddComponent<Animator>();
        animator.ApplyRootMotion = false;
        // The animator poses the model's own skeleton; without it a skinned body has no pose to draw.
        animator.PoseTarget ??= model.GetComponentInChildren<Velmora.Engine.Assets.ModelInstance>();
        if (PreviewModels.ControllerFor(raceNum) is { } controller) animator.Controller = controller;
        if (animator.HasParameter("IsIntro")) animator.SetBool("IsIntro", true);
        if (playSelectSalute && animator.HasParameter("IntroSelect")) animator.SetTrigger("IntroSelect");
        animator.Step(0f);
        var h = Math.Clamp(PreviewModels.FeetGroundOffset(model), -0.5f, 2.5f);
        model.Transform.LocalPosition = new Vector3(0, h, 0);
        _previewModel = model;
    }

    /// <summary>A tap on the preview: the model salutes.</summary>
    public void TriggerIntroSelectAnimation()
    {
        var animator = PreviewModel?.GetComponentInChildren<Animator>();
        if (animator == null) return;
        if (animator.HasParameter("IsIntro")) animator.SetBool("IsIntro", true);
        if (animator.HasParameter("IntroSelect")) animator.SetTrigger("IntroSelect");
    }

    private void TurnPreviewModel(float t)
    {
        if (PreviewModel is not { } model) return;
        _previewEnterSpin *= MathF.Pow(0.86f, 60f * Time.UnscaledDeltaTime);
        if (MathF.Abs(_previewEnterSpin) < 0.1f) _previewEnterSpin = 0;
        var sway = _previewDragging ? 0f : 4.5f * MathF.Sin(0.72f * t);
        var yaw = _previewBaseYaw + _previewUserYaw + _previewEnterSpin + sway;
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    /// <summary>The map of a slot's saved position, for the loading screen's tip; −1 without a hub.</summary>
    private int ResolveMapIndex(int x, int y) => _hub == null ? -1 : PreviewModels.MapIndexFor(_hub, x, y);
}
