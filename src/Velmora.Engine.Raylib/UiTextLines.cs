using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// The UI's text lines drawn from a page of whole lines (see <see cref="TextLineCells"/>): before
/// a frame's drawing, the lines of its draw list that go onto the page are drawn there glyph by
/// glyph, as they would be on the screen, in white (their outlines' opacity kept), each pixel's
/// colour multiplied by its coverage; the UI then draws each line on the page as one quad of its
/// colour, at a whole pixel, so every pixel of the page lands on one of the screen. Drawn first in
/// the frame, the page is finished before the UI reads it. Main thread, inside the window's life.
/// </summary>
internal sealed class UiTextLines(RaylibHost host, UiQuadBatch batch) : IDisposable
{
    public const int Side = 1024;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly TextLineCells _cells = new(Side);
    private readonly List<TextLineCells.Line?> _lineOf = new();
    private readonly List<int> _toDraw = new();
    private RenderTexture2D _page;
    private bool _failed;

    /// <summary>Lines on the page now (for tests).</summary>
    public int Count => _cells.Count;

    /// <summary>
    /// Finds the page's line for each text of <paramref name="list"/> and draws the new ones onto
    /// the page. Called before the frame's drawing begins.
    /// </summary>
    public void Prepare(DrawList list, long frame, bool on)
    {
        _lineOf.Clear();
        _toDraw.Clear();
        if (!on || _failed) return;
        _cells.BeginFrame(frame);
        var commands = list.Commands;
        // A shaped mask's shader draws what it masks glyph by glyph.
        var masked = false;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            TextLineCells.Line? line = null;
            if (cmd.Kind == DrawKind.PushShapeMask) masked = true;
            else if (cmd.Kind == DrawKind.PopShapeMask) masked = false;
            else if (cmd.Kind == DrawKind.Text && !masked && cmd.Transform == null && cmd.Font != null && !string.IsNullOrEmpty(cmd.Text))
            {
                var key = KeyOf(in cmd);
                line = _cells.Find(key, out var wanted);
                if (line == null && wanted
                    && host.LineBox(cmd.Font, cmd.Text, new Vector2(key.FracX, key.FracY), cmd.Size, cmd.Spacing, cmd.Ring) is { } box
                    && _cells.Place(key, box) is { } placed)
                {
                    line = placed;
                    _toDraw.Add(i);
                }
            }
            _lineOf.Add(line);
        }
        if (_toDraw.Count > 0) DrawOntoPage(list);
    }

    private static TextLineCells.Key KeyOf(in DrawCommand cmd)
    {
        var p = cmd.Rect.Position;
        // An outline's copies blend over one another with their opacity: it is part of their pixels.
        var ringAlpha = cmd.Ring != null ? RaylibHost.ToRl(cmd.Color).A : (byte)0;
        return new TextLineCells.Key(cmd.Font!, cmd.Size, cmd.Spacing, cmd.Text!, cmd.Ring, ringAlpha, p.X - MathF.Floor(p.X), p.Y - MathF.Floor(p.Y));
    }

    private void DrawOntoPage(DrawList list)
    {
        if (!MakePage())
        {
            foreach (var i in _toDraw) _lineOf[i] = null;
            return;
        }
        Raylib.BeginTextureMode(_page);
        if (_cells.Cleared)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            _cells.Cleared = false;
        }
        // The page keeps colour multiplied by coverage, blended as the glyphs would blend over the
        // screen (their edges darken where the glyph cells' clear borders are sampled with them);
        // the quads drawn from it blend so (see UiQuadBatch.PremultipliedTexture).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        batch.SetVisible(0, 0, Side, Side);
        var was = host.Batching(true);
        foreach (var i in _toDraw)
        {
            var cmd = list.Commands[i];
            var line = _lineOf[i]!;
            var p = cmd.Rect.Position;
            // At the same fraction of a pixel as on the screen.
            var at = new Vector2(line.X - line.OffsetX + (p.X - MathF.Floor(p.X)), line.Y - line.OffsetY + (p.Y - MathF.Floor(p.Y)));
            host.DrawTextLine(cmd.Font!, cmd.Text!, at, cmd.Size, cmd.Ring != null ? new Color(1, 1, 1, cmd.Color.A) : Color.White, cmd.Spacing, cmd.Ring);
            line.Drawn = true;
        }
        batch.Flush();
        host.Batching(was);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        batch.SetVisible(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private unsafe bool MakePage()
    {
        if (_page.Id != 0) return true;
        if (_failed) return false;
        var fbo = Rlgl.LoadFramebuffer();
        var tex = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedR8G8B8A8, 1);
        if (fbo != 0 && tex != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                _page = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Raylib_cs.Texture2D { Id = tex, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                // Each screen pixel reads one page pixel.
                Raylib.SetTextureFilter(_page.Texture, TextureFilter.Point);
                batch.PremultipliedTexture = tex;
                // A new page has every line placed so far to draw, and is cleared first.
                _cells.Cleared = true;
                return true;
            }
        }
        if (tex != 0) Rlgl.UnloadTexture(tex);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        _failed = true;
        Log.Warning("[Ui] No page for whole text lines could be made; text draws glyph by glyph.");
        return false;
    }

    /// <summary>
    /// Draws the text at <paramref name="index"/> of the prepared list from the page into the
    /// batch; false when it has no line there (it draws glyph by glyph).
    /// </summary>
    public bool Draw(int index, in DrawCommand cmd)
    {
        if (index >= _lineOf.Count || _lineOf[index] is not { Drawn: true } line) return false;
        float x0 = MathF.Floor(cmd.Rect.X) + line.OffsetX, y0 = MathF.Floor(cmd.Rect.Y) + line.OffsetY;
        const float side = Side;
        var c = RaylibHost.ToRl(cmd.Color);
        // The outline's opacity is on the page already; the page's colours are multiplied by their coverage, and so is the tint.
        var k = cmd.Ring != null ? 255 : c.A;
        c = new RlColor((byte)((c.R * k + 127) / 255), (byte)((c.G * k + 127) / 255), (byte)((c.B * k + 127) / 255), (byte)k);
        // Render textures keep their bottom row first.
        batch.Quad(_page.Texture.Id, x0, y0, x0 + line.Width, y0 + line.Height,
            line.X / side, 1 - line.Y / side, (line.X + line.Width) / side, 1 - (line.Y + line.Height) / side, c);
        return true;
    }

    public void Dispose()
    {
        if (_page.Id != 0) Raylib.UnloadRenderTexture(_page);
        _page = default;
        batch.PremultipliedTexture = 0;
        _lineOf.Clear();
        _cells.Reset();
    }
}
