using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>World-space texts, drawn over the 3D picture with the Turkish font (names carry ç, ğ, İ…). Main thread only.</summary>
internal static class WorldLabels
{
    public static void Draw(WorldState world, Camera cam, RaylibHost host)
    {
        var font = Rendering.SystemFonts.Regular;
        if (font == null || world.Texts.Count == 0) return;
        var camera = WorldSpace.ToCamera(cam);
        var pos = cam.Transform.Position;
        foreach (var t in world.Texts)
        {
            if (string.IsNullOrEmpty(t.Text) || !cam.IsInView(t.Transform.Position)) continue;
            var s = Raylib.GetWorldToScreen(WorldSpace.F(t.Transform.Position), camera);
            var depth = Vector3.Distance(pos, t.Transform.Position);
            var px = Math.Clamp(t.Size * 900f / MathF.Max(depth, 0.5f), 8f, 48f);
            var at = new Vector2(s.X - font.MeasureWidth(t.Text, px) / 2f, s.Y);
            if (t.OutlineWidth > 0) host.DrawTextLine(font, t.Text, at + Vector2.One, px, t.OutlineColor);
            host.DrawTextLine(font, t.Text, at, px, t.Color);
        }
    }
}
