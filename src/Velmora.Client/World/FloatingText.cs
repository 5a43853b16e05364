/*
 * Ages by the frame time in Update, which checks for expiry before it moves, turns or fades the
 * text.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>A world text that rises 1.5 units a second, faces the camera's way, fades out and then removes its object.</summary>
public sealed class FloatingText : Component
{
    public Color targetColor;
    public float _duration = 1f;
    private float _timer;
    private WorldText? _textMesh;

    public float Elapsed => _timer;

    protected override void Start() => _textMesh = GetComponent<WorldText>();

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _timer += dt;
        // Runs before the division below, so a duration of zero or less removes the object on the
        // first Update.
        if (_timer >= _duration)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Transform.Position += new Vector3(0, 1.5f * dt, 0);
        if (Camera.Main is { } cam) Transform.LookAt(Transform.Position + cam.Transform.Forward, cam.Transform.Up);
        // Replaces targetColor's own alpha: a quarter of the way through, it is 0.75.
        if (_textMesh != null) _textMesh.Color = targetColor with { A = 1f - Math.Clamp(_timer / _duration, 0f, 1f) };
    }
}
