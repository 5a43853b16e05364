/*
 * Lays out and paints one PNG page from the picture list of DemoArt. Run first renders the
 * pictures to RGBA bytes in parallel, then places a cell for each to learn the page height, and
 * only then paints headings, cells, pictures and captions on one ArtCanvas. A picture's index ties
 * its pixels, its cell and its label together through all three steps.
 */
using System.Numerics;
using Velmora.Client.Ui.Art;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Tools.Files;

namespace Velmora.Tools.Demo;

/// <summary>
/// "demo gallery OUT.png": every generated icon, portrait, banner and mark in a grid, each with its
/// vnum (or id, or key) and its Turkish name under it, so names and pictures can be checked side by
/// side. Needs no window: the glyphs are rasterised on the CPU.
/// </summary>
public static class Gallery
{
    private const int PageWidth = 1800, Margin = 24, CellMinWidth = 150, Gap = 10, LineHeight = 17;
    private static readonly Vector4 Background = ArtCanvas.Hex("#14181f"), CellFill = ArtCanvas.Hex("#222a35"), CellEdge = ArtCanvas.Hex("#3a4658");
    private static readonly Vector4 Gold = ArtCanvas.Hex("#f0cf6a"), Paper = ArtCanvas.Hex("#e8ecf2");

    public static int Run(string output)
    {
        var regular = SystemFonts.Regular;
        var bold = SystemFonts.Bold ?? regular;
        if (regular == null || bold == null)
        {
            Log.Error("[Demo] No font with the Turkish letters was found; the gallery needs one.");
            return 1;
        }
        using var text = new GlyphWriter(regular.Data, 14);
        using var heading = new GlyphWriter(bold.Data, 24);
        var pictures = DemoArt.Pictures().ToList();
        var painted = new (int W, int H, byte[] Rgba)[pictures.Count];
        // Each worker writes only the slot of its own index, so no lock is needed and the results
        // keep the order of the picture list, whichever finishes first.
        Parallel.For(0, pictures.Count, i => painted[i] = pictures[i].Pixels());

        // Lay out first (to know the height), then paint.
        var placed = new List<(int Index, int X, int Y, int W, int H)>();
        var headers = new List<(string Text, int Y)>();
        var y = Margin;
        foreach (var section in pictures.Select(p => p.Section).Distinct())
        {
            headers.Add((section, y));
            y += 40;
            int x = Margin, rowHeight = 0;
            for (var i = 0; i < pictures.Count; i++)
            {
                if (pictures[i].Section != section) continue;
                var w = Math.Max(CellMinWidth, painted[i].W + 16);
                // A picture 64 pixels high gets 64 + 16 + 51 + 6 = 137: 8 above it, 6 before the
                // captions, one label line and two name lines, and 8 left below.
                var h = painted[i].H + 16 + 3 * LineHeight + 6;
                // At the minimum width eleven cells fit: the eleventh starts at 24 + 10 × 160 =
                // 1624 and ends at 1774, within the limit of 1776.
                if (x + w > PageWidth - Margin) { x = Margin; y += rowHeight + Gap; rowHeight = 0; }
                placed.Add((i, x, y, w, h));
                x += w + Gap;
                rowHeight = Math.Max(rowHeight, h);
            }
            y += rowHeight + 2 * Gap + 12;
        }

        var page = new ArtCanvas(PageWidth, y + Margin);
        page.Each(_ => Background);
        foreach (var (t, hy) in headers) heading.Draw(page, t, Margin, hy, Gold);
        foreach (var (i, x, cy, w, h) in placed)
        {
            var cell = Shapes.Box(new Vector2(x + w / 2f, cy + h / 2f), new Vector2(w / 2f, h / 2f), 6);
            var box = new RectI(x - 2, cy - 2, w + 4, h + 4);
            page.Fill(cell, CellFill, 1f, box);
            // The absolute distance less 0.75 is negative only within 0.75 pixels of the cell's
            // edge, which turns the filled shape into a 1.5-pixel outline.
            page.Fill(p => MathF.Abs(cell(p)) - 0.75f, CellEdge, 1f, box);
            var (pw, ph, rgba) = painted[i];
            var pic = new ArtCanvas(pw, ph);
            pic.Each(p =>
            {
                var k = ((int)p.Y * pw + (int)p.X) * 4;
                return new Vector4(rgba[k] / 255f, rgba[k + 1] / 255f, rgba[k + 2] / 255f, rgba[k + 3] / 255f);
            });
            page.Draw(pic, new Vector2Int(x + (w - pw) / 2, cy + 8));
            var ty = cy + 8 + ph + 6;
            text.Draw(page, pictures[i].Label, x + 6, ty, Gold, w - 12);
            var lines = text.Wrap(pictures[i].Name, w - 12).Take(2).ToList();
            for (var l = 0; l < lines.Count; l++) text.Draw(page, lines[l], x + 6, ty + LineHeight * (l + 1), Paper, w - 12);
        }
        // The full path gives a bare name such as "out.png" a parent folder; without it the folder
        // name would be empty and CreateDirectory would throw.
        var full = Path.GetFullPath(output);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Png.Encode(page.Width, page.Height, page.ToRgba()));
        Log.Info($"[Demo] Gallery of {pictures.Count} pictures written to {full}.");
        return 0;
    }
}
