/*
 * Shows converted effects and controls their playback. Fill supplies the entries; SetValue leads
 * through OnDropDown to RePlay, which reads the chosen file, replaces currentEffectParent and has
 * ParseParticleProperties call CreateParticle for each emitter. The new parent must be set before
 * that, because CreateParticle attaches to it. Pause and ChangeSimSpeed share Time.TimeScale, and
 * the parity of pauseCnt decides whether the slider's speed applies. Each emitter gets a
 * DestroyAfter that removes it when its time is up.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tools.Files;
using Velmora.Tools.Maps;
using static Velmora.Tools.Effects.BravokEngine;
using Particle = Velmora.Tools.Effects.BravokEngine.Particle;

namespace Velmora.Tools.Effects;

/// <summary>Destroys its object after a time in scaled seconds.</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds { get; set; }
    private float _age;

    protected override void Update()
    {
        // While a pause holds Time.TimeScale at 0 the age stands still, so a paused effect is not
        // removed.
        _age += Time.DeltaTime;
        if (_age >= Seconds) Destroy(SceneObject);
    }
}

/// <summary>
/// The converted-effect viewer: lists the JSON effect files of a folder and rebuilds the chosen one
/// as particle systems under one parent, with stepping, auto-play, pause and a speed slider. The
/// window binds its controls to these operations; tests call them directly.
/// </summary>
public sealed class ParserMse : Windows.ListStepper
{
    protected override string LogTag => "[Effects]";

    public const string NoEntry = "-";
    public static readonly Color PausedColor = Color.TryParseHex("#FF7F00", out var c1) ? c1 : Color.White;
    public static readonly Color RunningColor = Color.TryParseHex("#008cff", out var c2) ? c2 : Color.White;
    public const string UnlitParticleShader = "Particles/Unlit";

    /// <summary>
    /// The fixed seed makes the drawn radii repeat from one viewer to the next when the same
    /// effects are built in the same order.
    /// </summary>
    private readonly Random _random = new(3);

    /// <summary>
    /// Multiplies particle sizes, emitter radii and boxes, table-driven speed and path positions.
    /// CreateParticle reads it once, so a change shows in emitters built afterwards.
    /// </summary>
    public float positionScale { get; set; } = 1f;
    /// <summary>Entry 0 is the list's own "-"; the effect files follow.</summary>
    public string CountText { get; private set; } = "/0";
    public bool ReplayInteractable { get; private set; } = true;
    public string PauseCaption { get; private set; } = "Pause";
    public Color PauseColor { get; private set; } = RunningColor;
    /// <summary>
    /// Twice the time scale: the initial 2 stands for normal speed, which is the "1.0 x" below.
    /// </summary>
    public float SliderValue { get; private set; } = 2f;
    public string SimSpeedText { get; private set; } = "1.0 x";
    public bool WarningShown { get; private set; }
    /// <summary>
    /// Pause just counts its calls, so an odd count is paused: 0 runs, 1 is paused, 2 runs again.
    /// </summary>
    public bool IsPaused => pauseCnt % 2 == 1;

    public SceneObject? go_char { get; set; }
    public SceneObject? go_bSphere { get; set; }
    public SceneObject? go_loading_icon { get; set; }
    public List<SceneObject?> go_cursors { get; } = new() { null, null, null };

    /// <summary>
    /// Emitters built so far by this viewer; a replay does not reset it. It gives each emitter its
    /// own seed and clip name, so replaying an effect uses new seeds.
    /// </summary>
    public int totalIndex { get; private set; }
    public int pauseCnt { get; private set; }
    public SceneObject? currentEffectParent { get; private set; }

    /// <summary>Finds a texture by name (null when there is none); set by the window from its texture folder.</summary>
    public Func<string, Texture2D?> TextureLookup { get; set; } = _ => null;

    /// <summary>Raised after the list value or any shown state changed, for the window to refresh.</summary>

    /// <summary>Lists the files directly inside <paramref name="folder"/> (any extension), by name.</summary>
    public void Fill(string folder)
    {
        // Entry 0 stays, since a Value of 0 means that nothing is chosen. The list therefore needs
        // at least that entry, and CountText leaves it out.
        Entries.RemoveRange(1, Entries.Count - 1);
        if (Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder).Where(f => ToolPaths.IsInside(folder, f)).ToList();
            // Ordinal order compares character codes, so "10" comes before "2" and capitals before
            // small letters.
            files.Sort(StringComparer.Ordinal);
            Entries.AddRange(files);
        }
        CountText = "/" + (Entries.Count - 1);
        RaiseChanged();
    }

    /// <summary>The texture lookup of the viewer: the name as given (twice, as the packaged and the plain name), then under "Textures/", "Effects/" and "Particles/".</summary>
    public static IEnumerable<string> TextureCandidates(string name) => [name, name, "Textures/" + name, "Effects/" + name, "Particles/" + name];

    /// <summary>Sets the list value (kept within the entries); a change runs <see cref="OnDropDown"/>.</summary>
    public override void SetValue(int value)
    {
        value = Math.Clamp(value, 0, Entries.Count - 1);
        // Choosing the current entry again does nothing here; RePlay is the way to restart it.
        if (value == Value) return;
        Value = value;
        OnDropDown(value);
    }

    public void OnDropDown(int index)
    {
        foreach (var d in SceneObject.GetComponentsInChildren<ControlDropdown>()) d.SetPreviousIndex(index);
        // Going back to entry 0 leaves the effect on show alone and does not raise the warning
        // that RePlay gives for an empty choice.
        if (index != 0)
        {
            CurrentText = Value.ToString(CultureInfo.InvariantCulture);
            RePlay();
        }
        MouseLook.isLocked = false;
        RaiseChanged();
    }




    public void Pause()
    {
        pauseCnt++;
        if (IsPaused)
        {
            PauseColor = PausedColor; PauseCaption = "Play"; ReplayInteractable = false;
            Time.TimeScale = 0;
            Log.Info("[Effects] Paused.");
        }
        else
        {
            PauseColor = RunningColor; PauseCaption = "Pause"; ReplayInteractable = true;
            // Taken from the slider and not from a saved scale, so a slider move made during the
            // pause takes effect now.
            Time.TimeScale = SliderValue * 0.5f;
            Log.Info($"[Effects] Playing on at {SimSpeedText}.");
        }
        RaiseChanged();
    }

    /// <summary>The slider moved: the speed it gives is shown, and applied at once unless paused (a pause holds until Play).</summary>
    public void ChangeSimSpeed(float val)
    {
        SliderValue = val;
        // A slider value of 3 gives a scale of 1.5, shown as "1.5 x".
        var scale = val * 0.5f;
        if (!IsPaused) Time.TimeScale = scale;
        SimSpeedText = scale.ToString("0.0", CultureInfo.InvariantCulture) + " x";
        RaiseChanged();
    }

    public void AutoPlay()
    {
        go_loading_icon?.SetActive(true);
        StartRoutine(PsAutoPlay());
    }

    private IEnumerator PsAutoPlay()
    {
        // Has no exit of its own and runs until Stop ends the routines. The wait comes first, so
        // the effect on show gets its second before the first step.
        while (true)
        {
            yield return new WaitForSeconds(1f);
            Next();
        }
    }

    public void Stop()
    {
        go_loading_icon?.SetActive(false);
        StopAllRoutines();
    }

    public void ShowChar(bool b) => go_char?.SetActive(b);
    public void ShowBsphere(bool b) => go_bSphere?.SetActive(b);
    public void ShowCursor(bool b) { foreach (var c in go_cursors) c?.SetActive(b); }

    public void Quit() => Runtime.RequestQuit();

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(1.5f);
        WarningShown = false;
        RaiseChanged();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        // Keys typed into a focused input field must not step, pause or replay.
        if (Engine.Ui.UiSystem.For(Runtime).EventSystem?.CurrentSelectedGameObject?.GetComponent<Engine.Ui.InputField>() is { IsFocused: true }) return;
        if (input.GetKeyDown(Key.Right)) Next();
        else if (input.GetKeyDown(Key.Left)) Before();
        else if (input.GetKeyDown(Key.Space)) Pause();
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && ReplayInteractable) RePlay();
    }

    // ---- Building an effect ----------------------------------------------------------------------------

    public void RePlay()
    {
        MouseLook.isLocked = false;
        // Nothing is chosen, so the warning is raised and Wait takes it down after 1.5 seconds.
        if (Value == 0)
        {
            WarningShown = true;
            Log.Warning("[Effects] Choose an effect from the list first.");
            StartRoutine(Wait());
            RaiseChanged();
            return;
        }
        var file = Entries[Value];
        PlayerData data;
        try
        {
            // Decoded before the effect on show goes, so a bad file leaves it playing.
            data = EffectJson.Read(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"[Effects] {Path.GetFileName(file)} could not be read: {e.Message}");
            return;
        }
        // From here on the file has been read, so the old effect can go. The emitters hang under
        // this parent.
        if (currentEffectParent != null) Destroy(currentEffectParent);
        if (go_bSphere != null)
        {
            // A radius of 50 gives a scale of 0.5; the position is used as it stands.
            go_bSphere.Transform.LocalScale = new Vector3(data.boundingSphereRadius / 100f);
            go_bSphere.Transform.Position = data.boundingSpherePosition;
        }
        currentEffectParent = new SceneObject(Path.GetFileNameWithoutExtension(file));
        currentEffectParent.Transform.LocalScale = new Vector3(0.00511f);
        foreach (var p in data.particles) ParseParticleProperties(p);
        Log.Info($"[Effects] Playing {Path.GetFileName(file)} ({Value} of {Entries.Count - 1}, {data.particles.Count} particle groups).");
        RaiseChanged();
    }

    /// <summary>The emitters one particle record fans out into, by billboard type: (start rotation, tilt) in degrees.</summary>
    public static (float rotation, float tilt)[] FanOut(int billboardType) => billboardType switch
    {
        4 => [(-30f, 90f), (30f, 90f)],
        5 => [(0f, 90f), (60f, 90f), (120f, 90f)],
        _ => [(0f, 0f)],
    };

    /// <summary>
    /// ToList matters beyond its result: Select is lazy, and without it no emitter would be created
    /// when the caller ignores the return value, as RePlay does.
    /// </summary>
    public List<ParticleSystem> ParseParticleProperties(Particle p) => FanOut(p.billboardType).Select(a => CreateParticle(p, a.rotation, a.tilt)).ToList();

    /// <summary>
    /// The count is tested here because a float's default is 0, which could not be told from a
    /// first row holding 0.
    /// </summary>
    private static float? First(SerializableDictionary<float, float> t) => t.Count == 0 ? null : t.FirstOrNull();

    /// <summary>
    /// The scale applies to the values and leaves the times alone. An empty table gives a curve
    /// without keys.
    /// </summary>
    private static AnimationCurve Curve(SerializableDictionary<float, float> t, float scale = 1f)
    {
        var c = new AnimationCurve();
        foreach (var (k, v) in t.ToDictionary()) c.AddKey(k, v * scale);
        return c;
    }

    public ParticleSystem CreateParticle(Particle p, float startRotation, float tilt)
    {
        var ps1 = positionScale;
        var obj = new SceneObject("Particle");
        obj.Transform.LocalRotation = obj.Transform.LocalRotation * EulerMath.FromEuler(tilt, 0, 0) * EulerMath.FromEuler(0, startRotation, 0);
        if (currentEffectParent != null)
        {
            obj.Transform.SetParent(currentEffectParent.Transform, worldPositionStays: true);
            // Set after parenting, so this value stands whatever SetParent did to the local scale.
            // With the parent's 0.00511 the combined scale is about 0.0128.
            obj.Transform.LocalScale = new Vector3(2.511f);
        }
        var ps = obj.AddComponent<ParticleSystem>();
        // The template: a local, unlit, additive system that emits only through the modules below.
        ps.PlayOnAwake = false;
        ps.Stop(clear: true);
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.StartSpeed = 0f;
        ps.Additive = true;
        ps.ScaleSizeWithHierarchy = true;
        // Read before totalIndex goes up below, so the first emitter has seed 1 and, after the
        // increment, the clip name "anim1".
        ps.Seed = totalIndex + 1;

        ps.Duration = p.cycleLength;
        ps.Loop = p.cycleLoopEnable == 1;
        ps.StartDelay = p.startTime;
        // A negative count from the file becomes 0.
        ps.MaxParticles = Math.Max(0, p.maxEmissionCount);
        // Later rows of the lifetime table are not used; the first one holds for the whole
        // emitter.
        var life = First(p.timeEventLifeTime);
        if (life == null)
            Log.Warning($"[Effects] Emitter '{p.textureFiles}' has no lifetime table; its particles live one cycle ({p.cycleLength.ToString(CultureInfo.InvariantCulture)} s).");
        var lifetime = life ?? p.cycleLength;
        ps.StartLifetime = lifetime;
        ps.StartSize3D = true;
        ps.StartSizeXCurve = Curve(p.timeEventSizeX, ps1);
        ps.StartSizeYCurve = Curve(p.timeEventSizeY, ps1);

        ps.RateOverTimeCurve = Curve(p.timeEventEmissionCountPerSecond);

        var sizeFirst = First(p.timeEventEmittingSize);
        switch (p.emitterShape)
        {
            case 0:
                ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.0001f; ps.ShapeRadiusThickness = 0;
                break;
            case 1 or 3:
                ps.Shape = ParticleShape.Sphere;
                // With a first size of 10, an emittingRadius of 5 and scale 1, surface emission
                // uses 15, and volume emission one value from 10 up to 15, drawn once per emitter
                // and not per particle. Without size rows the same sums run on emittingRadius
                // alone.
                var surface = p.emitterEmitFromEdgeFlag == 1;
                ps.ShapeRadiusThickness = surface ? 0 : 1;
                if (sizeFirst is { } s0)
                    ps.ShapeRadius = surface ? (s0 + p.emittingRadius) * ps1 : ((float)_random.NextDouble() * p.emittingRadius + s0) * ps1;
                else
                    ps.ShapeRadius = surface ? p.emittingRadius * ps1 : (float)_random.NextDouble() * p.emittingRadius * ps1;
                // The first row was used above; each later one gets its own timer, counted from
                // the emitter's creation. A row of 20 at 0.5 with emittingRadius 5 sets the radius
                // to 25 after half a second.
                foreach (var (time, value) in p.timeEventEmittingSize.ToDictionary().Skip(1))
                    StartRoutine(SetEmittingSize(ps, time, (value + p.emittingRadius) * ps1));
                break;
            case 2:
                ps.Shape = ParticleShape.Box; ps.ShapeBox = p.emittingSize * ps1;
                break;
        }

        ps.VelocityModule = true;
        ps.VelocityX = Curve(p.timeEventEmittingDirectionX);
        ps.VelocityY = Curve(p.timeEventEmittingDirectionY);
        ps.VelocityZ = Curve(p.timeEventEmittingDirectionZ);
        // Turns the Y velocity round while the direction curves keep the file's values.
        ps.VelocityMultiplier = new Vector3(1, -1, 1);
        // A first velocity of 4 at scale 1 gives 2; an empty table gives 0.5.
        ps.SpeedModifier = First(p.timeEventEmittingVelocity) is { } v ? v * ps1 * 0.5f : 0.5f;
        ps.OrbitalZ = First(p.timeEventEmittingAngularVelocity) is { } w ? w * 0.5f : 0f;

        ps.ColorOverLifetime = Gradient(p);
        ps.SizeOverLifetimeX = Curve(p.timeEventScaleX);
        ps.SizeOverLifetimeY = Curve(p.timeEventScaleY);
        // Without scale rows the curve is taken away again, so the emitter does not carry one
        // without keys. X and Y are decided separately.
        if (p.timeEventScaleX.Count == 0) ps.SizeOverLifetimeX = null;
        if (p.timeEventScaleY.Count == 0) ps.SizeOverLifetimeY = null;

        if (p.timeEventRotation.Count > 0)
        {
            ps.RotationOverLifetime = Curve(p.timeEventRotation);
            ps.RotationOverLifetimeAxis = p.billboardType == 2 ? ParticleAxis.Y : ParticleAxis.Z;
        }
        ps.RotationBySpeed = true;
        // Types 3 and 2 use the same speed with opposite signs. Type 0 takes a hundredth of the
        // first rotation row, so 150 gives 1.5. Other types leave the value as it was.
        switch (p.rotationType)
        {
            case 3: ps.RotationBySpeedZ = -p.rotationSpeed; break;
            case 2: ps.RotationBySpeedZ = p.rotationSpeed; break;
            case 0: ps.RotationBySpeedZ = First(p.timeEventRotation) is { } r && r != 0 ? r / 100f : 0f; break;
        }

        // Types 4 and 5 render like 0; what sets them apart is the tilt and rotation that FanOut
        // passed in.
        switch (p.billboardType)
        {
            case 0 or 4 or 5: ps.RenderMode = ParticleRenderMode.Billboard; ps.Alignment = ParticleAlignment.Local; break;
            case 1: ps.RenderMode = ParticleRenderMode.Billboard; ps.Alignment = ParticleAlignment.View; break;
            case 2: ps.RenderMode = ParticleRenderMode.VerticalBillboard; ps.Alignment = ParticleAlignment.Local; break;
            case 3: ps.RenderMode = ParticleRenderMode.HorizontalBillboard; ps.Alignment = ParticleAlignment.Local; break;
        }

        var name = p.textureFiles ?? "";
        Texture2D? tex = null;
        // The first candidate that is found wins. With none, the emitter is still built and
        // played, just without material or texture.
        foreach (var candidate in TextureCandidates(name))
            if ((tex = TextureLookup(candidate)) != null) break;
        if (tex == null) Log.Warning("Texture not found: " + name + ". Make sure it exists in a Resources folder.");
        else
        {
            var shader = Shader.Find(UnlitParticleShader) ?? Shader.Register(UnlitParticleShader);
            ps.Material = new Material(shader, name) { MainTexture = tex };
            ps.Texture = tex;
        }
        ps.MinParticleSize = 0.001f;
        ps.MaxParticleSize = 20f;
        // Backslashes are changed first because they separate folders on Windows only;
        // "fire\spark" is named "spark" on other systems too.
        obj.Name = Path.GetFileNameWithoutExtension(name.Replace('\\', '/'));

        totalIndex++;
        var clip = new CurveClip { Name = "anim" + totalIndex.ToString(CultureInfo.InvariantCulture) };
        AnimationCurve x = new(), y = new(), z = new();
        // The three curves get a key at the same times, so together they trace the emitter's path
        // in local space.
        foreach (var (t, pos) in p.timeEventPosition.ToDictionary())
        {
            x.AddKey(t, pos.X * ps1); y.AddKey(t, pos.Y * ps1); z.AddKey(t, pos.Z * ps1);
        }
        clip.SetCurve("localPosition.x", x); clip.SetCurve("localPosition.y", y); clip.SetCurve("localPosition.z", z);
        var player = obj.AddComponent<CurveClipPlayer>();
        player.AddClip(clip, clip.Name);

        ps.Play();
        // Without position rows the clip has no keys, so it is not started and the emitter stays
        // where it is.
        if (p.timeEventPosition.Count > 0) player.Play(clip.Name);
        // A particle born at the end of the cycle can still live out its lifetime: a lifetime of 2
        // and a cycle of 3 give 6 seconds.
        obj.AddComponent<DestroyAfter>().Seconds = lifetime + p.cycleLength + 1f;
        return ps;
    }

    /// <summary>Colour keys from the red rows (green and blue by index), alpha keys from the alpha rows.</summary>
    public static Gradient Gradient(Particle p)
    {
        // The red rows set the number of keys and their times; the times of green and blue rows
        // are not used.
        var red = p.timeEventColorRed.ToDictionary().ToList();
        var green = p.timeEventColorGreen.ToDictionary().Values.ToList();
        var blue = p.timeEventColorBlue.ToDictionary().Values.ToList();
        var keys = new GradientColorKey[red.Count];
        Array.Fill(keys, new GradientColorKey(Color.Black, 0));
        var i = 0;
        foreach (var (time, r) in red)
        {
            // With three red rows and two green ones, the first two keys are filled and the third
            // stays the black filler.
            if (i >= green.Count || i >= blue.Count) continue;
            keys[i] = new GradientColorKey(new Color(r, green[i], blue[i], 1f), time);
            i++;
        }
        // The key constructor takes the alpha first and the time second, the reverse of the
        // table's order.
        var alpha = p.timeEventAlpha.ToDictionary().Select(kv => new GradientAlphaKey(kv.Value, kv.Key)).ToArray();
        return new Gradient { ColorKeys = keys, AlphaKeys = alpha };
    }

    private static IEnumerator SetEmittingSize(ParticleSystem ps, float seconds, float radius)
    {
        yield return new WaitForSeconds(seconds);
        // The routine runs on the viewer, so it can outlive the emitter when a replay or
        // DestroyAfter removes it during the wait.
        if (!ps.IsDestroyed) ps.ShapeRadius = radius;
    }
}
