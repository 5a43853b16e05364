using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// World-space texts, drawn over the 3D picture with the Turkish font (names carry ç, ğ, İ…). Their
/// glyphs go into the host's vertex batch: a crowd's name plates with their outlines are thousands
/// of glyphs. Main thread only.
/// </summary>
internal static class WorldLabels
{
    public static void Draw(WorldState world, Camera cam, RaylibHost host)
    {
        var font = Rendering.SystemFonts.Regular;
        if (font == null || world.Texts.Count == 0) return;
        var camera = WorldSpace.ToCamera(cam);
        var pos = cam.Transform.Position;
        var lines = Raylib.GetScreenHeight();
        host.BeginBatching();
        try { DrawAll(world, cam, host, font, camera, pos, lines); }
        finally { host.EndBatching(); }
    }

    private static void DrawAll(WorldState world, Camera cam, RaylibHost host, Rendering.Font font, Camera3D camera, Vector3 pos, int lines)
    {
        foreach (var t in world.Texts)
        {
            if (string.IsNullOrEmpty(t.Text) || !cam.IsInView(t.Transform.Position)) continue;
            var s = Raylib.GetWorldToScreen(WorldSpace.F(t.Transform.Position), camera);
            var depth = Vector3.Distance(pos, t.Transform.Position);
            var px = t.ScreenHeight > 0 ? t.ScreenHeight * lines / 1080f : Math.Clamp(t.Size * 900f / MathF.Max(depth, 0.5f), 8f, 48f);
            var width = font.MeasureWidth(t.Text, px);
            var at = new Vector2(s.X - width / 2f, s.Y);
            if (t.Backing.A > 0)
            {
                var pad = new Vector2(px * 0.45f, px * 0.16f);
                var plate = new Rectangle(at.X - pad.X, at.Y - pad.Y, width + 2 * pad.X, px * 1.1f + 2 * pad.Y);
                // The plate goes through immediate mode, over the labels batched before it.
                host.FlushBatch();
                Raylib.DrawRectangleRounded(plate, 0.5f, 6, RaylibHost.ToRl(t.Backing));
            }
            if (t.OutlineWidth > 0)
            {
                // A thin edge all round, a pixel wide at most.
                var d = Math.Clamp(t.OutlineWidth, 0.5f, 1f);
                host.DrawTextLine(font, t.Text, at + new Vector2(d, d), px, t.OutlineColor, ring: new Vector2(-2 * d, -2 * d));
            }
            host.DrawTextLine(font, t.Text, at, px, t.Color);
        }
    }
}
