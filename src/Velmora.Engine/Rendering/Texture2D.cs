using StbImageSharp;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows top to bottom. Pixels can be read back
/// headless; the drawing backend uploads them on the main thread and re-uploads after
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[checked(width * height * 4)];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;
    private Func<byte[]?>? _source;
    private readonly Lock _reloadGate = new();

    /// <summary>
    /// The pixels. After <see cref="ReleasePixels"/> they are read again from the picture's source
    /// on first use; a source that fails leaves a transparent picture and one warning line.
    /// </summary>
    public byte[] Pixels => _pixels ?? ReloadPixels();

    /// <summary>False while the CPU copy is let go (reading <see cref="Pixels"/> brings it back).</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>
    /// Names where this picture's pixels can be had again, as the owner last wrote them and of the
    /// same size (its file decoded anew, its drawing repeated): the drawing backend then lets go
    /// of the CPU copy once the GPU holds the picture. <see cref="SetPixel"/> forgets the source.
    /// Returns the texture.
    /// </summary>
    public Texture2D WithPixelSource(Func<byte[]?> source)
    {
        _source = source;
        return this;
    }

    /// <summary>True when <see cref="ReleasePixels"/> would let go of the CPU copy.</summary>
    public bool CanReleasePixels => _source != null && _pixels != null;

    /// <summary>Lets go of the CPU copy when a source can give it again; false (the copy stays) otherwise.</summary>
    public bool ReleasePixels()
    {
        if (_source == null) return false;
        lock (_reloadGate) _pixels = null;
        return true;
    }

    private byte[] ReloadPixels()
    {
        lock (_reloadGate)
        {
            if (_pixels != null) return _pixels;
            byte[]? px = null;
            var why = "gave nothing";
            // A source that reads this very texture would come back here.
            var source = _source;
            _source = null;
            // Whatever the source throws (it reads files, bundles, outside decoders) ends in the one line below.
            try { px = source?.Invoke(); }
            catch (Exception e) { why = "failed: " + e.Message; }
            if (px != null && px.Length != Width * Height * 4)
            {
                why = $"gave {px.Length} bytes for {Width}x{Height}";
                px = null;
            }
            if (px == null)
            {
                // Transparent rather than whatever the buffer held: the picture shows nothing, and
                // from now on this copy is the picture.
                Log.Warning($"[Texture] '{Name}' could not be read again (its source {why}); it shows transparent.");
                px = new byte[Width * Height * 4];
            }
            else _source = source;
            _pixels = px;
            return px;
        }
    }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public bool Repeat { get; set; }
    /// <summary>Give the GPU copy mipmaps, sampled trilinearly (read at upload).</summary>
    public bool MipMaps { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changed.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the drawing backend's own handle.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The mean colour of every pixel.</summary>
    public Color AverageColor()
    {
        double r = 0, g = 0, b = 0, a = 0;
        var px = Pixels;
        for (var i = 0; i + 3 < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; a += px[i + 3]; }
        var n = Math.Max(1, px.Length / 4) * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n), (float)(a / n));
    }

    /// <summary>
    /// The shared page this picture is drawn from when it was placed in a <see cref="TextureAtlas"/>:
    /// the draw list draws the page's part <see cref="AtlasUv"/> instead, so many small pictures on
    /// one page cost one texture to the backend. <see cref="Pixels"/> keeps the picture's own copy.
    /// </summary>
    public Texture2D? AtlasPage { get; private set; }

    /// <summary>Where the picture lies on <see cref="AtlasPage"/> (0..1, top-left origin).</summary>
    public RectF AtlasUv { get; private set; } = new(0, 0, 1, 1);

    internal void PlaceOn(Texture2D page, RectF uv)
    {
        AtlasPage = page;
        AtlasUv = uv;
    }

    /// <summary>A part of this picture (0..1) as a part of its atlas page, or unchanged when it has none.</summary>
    public RectF PageUv(RectF uv) => AtlasPage == null ? uv
        : new RectF(AtlasUv.X + uv.X * AtlasUv.Width, AtlasUv.Y + uv.Y * AtlasUv.Height, uv.Width * AtlasUv.Width, uv.Height * AtlasUv.Height);

    /// <summary>A point of this picture (0..1) on its atlas page.</summary>
    public System.Numerics.Vector2 PageUv(System.Numerics.Vector2 uv) => AtlasPage == null ? uv
        : new System.Numerics.Vector2(AtlasUv.X + uv.X * AtlasUv.Width, AtlasUv.Y + uv.Y * AtlasUv.Height);

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        var px = Pixels;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var px = Pixels;
        // A written pixel is one no source knows of.
        _source = null;
        var i = (y * Width + x) * 4;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
    }

    public void Apply() => Version++;

    /// <summary>True once <see cref="Destroy"/> ran; the drawing backend frees its copy and draws nothing for it.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the texture as gone. Its owner calls it; holders test <see cref="IsDestroyed"/>. Main thread only.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Longest side accepted from a file, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxDecodedSide = 8192;

    private const long MaxPixelsPerByte = 8 * 1032;

    /// <summary>Decodes PNG (or JPEG/BMP/TGA) bytes; null with one warning line when they are not a picture.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        try
        {
            var data = bytes.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(data));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxDecodedSide || info.Value.Height > MaxDecodedSide)
            {
                Log.Warning($"[Texture] '{name}' is not a readable picture.");
                return null;
            }
            // No image format packs more than about 8000 pixels into a byte (1-bit rows inflating
            // 1032 to 1); a header that claims more is damaged and must not size the allocation.
            if ((long)info.Value.Width * info.Value.Height > (long)data.Length * MaxPixelsPerByte + 65536)
            {
                Log.Warning($"[Texture] '{name}' claims {info.Value.Width}x{info.Value.Height} pixels, more than its {data.Length} bytes can hold.");
                return null;
            }
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException or EndOfStreamException)
        {
            Log.Warning($"[Texture] '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}

public enum FilterMode { Point, Bilinear }
