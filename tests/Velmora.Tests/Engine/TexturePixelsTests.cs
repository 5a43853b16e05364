/*
 * Follows the CPU copy of a `Texture2D` through release and return. `WithPixelSource` supplies the
 * way back, `ReleasePixels` drops the copy and reports whether it did, and the next `GetPixel` or
 * `Pixels` calls the source. The tests count those calls or the log lines to show when the source
 * is asked and when it is left alone.
 */
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Engine;

/// <summary>
/// A picture's CPU copy let go once the GPU holds it: read again from its source when asked for,
/// never garbage, and kept for good when no source can give it back.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class TexturePixelsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Four bytes per pixel, each 7 more than the last: tag 5 gives 5, 12, 19. Equal arguments give
    /// equal bytes, so a source can rebuild the very same picture.
    /// </summary>
    private static byte[] Striped(int w, int h, byte tag)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(tag + i * 7);
        return px;
    }

    [Fact]
    public void A_released_copy_comes_back_from_its_source_each_time_it_is_let_go()
    {
        var reads = 0;
        var tex = new Texture2D(3, 2, Striped(3, 2, 5), "art").WithPixelSource(() => { reads++; return Striped(3, 2, 5); });
        var first = tex.GetPixel(2, 1);
        for (var round = 1; round <= 2; round++)
        {
            Assert.True(tex.ReleasePixels());
            Assert.False(tex.HasPixels);
            Assert.Equal(first, tex.GetPixel(2, 1));
            Assert.Equal(Striped(3, 2, 5), tex.Pixels);
            // `GetPixel` and `Pixels` above share one read, so the count equals the number of
            // releases.
            Assert.Equal(round, reads);
        }
        // Read once, kept until the next release.
        _ = tex.Pixels;
        Assert.Equal(2, reads);
    }

    /// <summary>
    /// A 3x2 picture needs 24 bytes, so 20 are refused. For a throwing source the exception's
    /// message becomes part of the logged reason.
    /// </summary>
    public static TheoryData<string, Func<byte[]?>> FailingSources => new()
    {
        { "gave nothing", () => null },
        { "gave 20 bytes for 3x2", () => new byte[20] },
        { "failed: file gone", () => throw new FileNotFoundException("file gone") },
        { "failed: bad data", () => throw new InvalidDataException("bad data") },
    };

    [Theory]
    [MemberData(nameof(FailingSources))]
    public void A_source_that_fails_leaves_a_transparent_picture_one_line_and_a_copy_that_stays(string why, Func<byte[]?> source)
    {
        using var log = new TestLog(output);
        var tex = new Texture2D(3, 2, Striped(3, 2, 9), "lost").WithPixelSource(source);
        Assert.True(tex.ReleasePixels());
        Assert.All(tex.Pixels, b => Assert.Equal(0, b));
        Assert.Equal(1, log.Count($"[Texture] 'lost' could not be read again (its source {why}); it shows transparent."));
        // The transparent copy is the picture now: nothing asks the source again.
        Assert.False(tex.CanReleasePixels);
        Assert.False(tex.ReleasePixels());
        Assert.True(tex.HasPixels);
        _ = tex.Pixels;
        Assert.Equal(1, log.Count("could not be read again"));
    }

    [Fact]
    public void Without_a_source_or_after_a_written_pixel_the_copy_stays()
    {
        var plain = new Texture2D(2, 2, Striped(2, 2, 1));
        Assert.False(plain.ReleasePixels());
        Assert.True(plain.HasPixels);

        var written = new Texture2D(2, 2, Striped(2, 2, 1)).WithPixelSource(() => Striped(2, 2, 1));
        // After this write the source no longer matches the picture, and a release would lose the
        // pixel.
        written.SetPixel(1, 1, Color.FromBytes(1, 2, 3, 4));
        Assert.False(written.ReleasePixels());
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), written.GetPixel(1, 1));
    }

    [Fact]
    public void A_source_that_reads_its_own_texture_ends_transparent_instead_of_looping()
    {
        using var log = new TestLog(output);
        Texture2D? tex = null;
        // The lambda reads `tex` only when called, which is after the assignment. Its `Pixels`
        // then asks for the copy that is just being restored.
        tex = new Texture2D(2, 2, Striped(2, 2, 3), "self").WithPixelSource(() => tex!.Pixels);
        tex.ReleasePixels();
        Assert.All(tex.Pixels, b => Assert.Equal(0, b));
        // At least one line is asked for, because the inner and the outer read may both report.
        Assert.True(log.Count("[Texture] 'self' could not be read again") >= 1);
    }
}
