/*
 * Checks that the resident code pages of the LLVM library, which a software GL driver uses to
 * compile shaders, can be given back to the system and return when needed. The first class feeds
 * made-up /proc smaps text to CleanCodeOf, which picks mappings by path and by their page counts
 * and reports start, length and resident bytes. The second opens a small hidden window, releases
 * the real pages, then compiles new shaders and reads back a pixel. It is skipped without a
 * display or when no LLVM code is resident.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Tests.Support;
using Raylib_cs;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class MemoryGiveBackTests
{
    /// <summary>
    /// Builds one smaps entry: the header with address range, permissions and path, then its fields
    /// in kB. The dirty and anonymous counts default to 0, so a caller names only the ones that
    /// should matter. Size always reads 4096 kB, whatever range the header gives.
    /// </summary>
    private static string[] Mapping(string header, int rssKb, int privateDirtyKb = 0, int anonymousKb = 0, int sharedDirtyKb = 0) =>
    [
        header,
        "Size:               4096 kB",
        $"Rss:                {rssKb} kB",
        "Shared_Clean:          0 kB",
        $"Shared_Dirty:          {sharedDirtyKb} kB",
        "Private_Clean:         0 kB",
        $"Private_Dirty:         {privateDirtyKb} kB",
        $"Anonymous:             {anonymousKb} kB",
        "VmFlags: rd ex mr mw me",
    ];

    /// <summary>
    /// A mapping is released when it is executable, its file name is accepted, some of it is
    /// resident, and its private dirty, anonymous and shared dirty counts are all zero. A single 4
    /// kB page in any of those three is enough to refuse it, since a changed page cannot be read
    /// back from the file. The last two rows have no library file behind them: one has no path, the
    /// other is a memfd whose name merely contains libLLVM.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Mappings => new()
    {
        // header, rss, private dirty, anonymous, shared dirty: released?
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048, 0, 0, 0, true },
        // Its relocated read-only data was written when the library was loaded: that stays.
        { "7f0000400000-7f0000800000 r--p 00400000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048, 2048, 0, 0, false },
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048, 4, 0, 0, false },
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048, 0, 4, 0, false },
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048, 0, 0, 4, false },
        // Nothing resident: nothing to give back.
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0, 0, 0, false },
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 99 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 2048, 0, 0, 0, false },
        // The library replaced on disk while the game runs still reads from the file it opened.
        { "7f0000000000-7f0000400000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1 (deleted)", 2048, 0, 0, 0, true },
        { "7f0000000000-7f0000400000 r-xp 00000000 00:00 0 ", 2048, 0, 0, 0, false },
        { "7f0000000000-7f0000400000 r-xp 00000000 00:01 7 /memfd:libLLVM (deleted)", 2048, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Only_the_compilers_clean_code_is_given_back(string header, int rss, int privateDirty, int anonymous, int sharedDirty, bool released)
    {
        // The mapping between two others, so its fields are told from its neighbours'.
        var lines = Mapping("7e0000000000-7e0000001000 r-xp 00000000 fd:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 4, privateDirtyKb: 4)
            .Concat(Mapping(header, rss, privateDirty, anonymous, sharedDirty))
            .Concat(Mapping("7f1000000000-7f1000001000 rw-p 00000000 00:00 0 ", 4, anonymousKb: 4));
        // The neighbour in front is also LLVM code but has 4 kB dirty, and the one behind has no
        // path. Both are refused, so a single result can only be the mapping in the middle.
        var found = MemoryGiveBack.CleanCodeOf(lines, p => Path.GetFileName(p).StartsWith("libLLVM", StringComparison.Ordinal));
        if (!released) { Assert.Empty(found); return; }
        var (start, length, resident) = Assert.Single(found);
        // The length is the header's end minus its start, 0x400000 or 4 MiB, and not the resident
        // part. Rss is turned from kB into bytes: 2048 becomes 2,097,152.
        Assert.Equal((0x7f0000000000UL, 0x400000UL, rss * 1024L), (start, length, resident));
    }

    [Fact]
    public void Unreadable_lines_are_passed_over()
    {
        // In turn: a line without a range, a start that is not hex, an end below its start, and an
        // Rss that is not a number. The closing "Rss:" without a value follows a good mapping and
        // must neither throw nor spoil it.
        string[] lines =
        [
            "not a mapping",
            "zz00-7f00 r-xp 00000000 fd:01 1234 /usr/lib/libLLVM.so",
            "7f00-7e00 r-xp 00000000 fd:01 1234 /usr/lib/libLLVM.so",
            "Rss: lots kB",
            .. Mapping("7f0000000000-7f0000001000 r-xp 00000000 fd:01 1234 /usr/lib/libLLVM.so", 4),
            "Rss:",
        ];
        // The filter accepts every path, so parsing alone decides, and only the well-formed
        // mapping is left.
        Assert.Single(MemoryGiveBack.CleanCodeOf(lines, _ => true));
    }
}

/// <summary>The software rasteriser's compiler let go in a drawing process, and what it draws afterwards.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class MemoryGiveBackWindowTests
{
    /// <summary>
    /// Uses the attribute and uniform names that raylib binds by default, so the shader needs no
    /// setup. Both test programs share it and differ only in their fragment shader.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Fills the whole 64 by 48 window with a white rectangle drawn through Shader, so any pixel
    /// shows that program's output. With an Id of 0 it only clears to black, which lets the host
    /// step before a shader is loaded and after one is unloaded.
    /// </summary>
    private sealed class ShaderLayer : IRaylibLayer
    {
        public Shader Shader;
        public void Draw(Runtime runtime, RaylibHost host)
        {
            Raylib.ClearBackground(Color.Black);
            if (Shader.Id == 0) return;
            Raylib.BeginShaderMode(Shader);
            Raylib.DrawRectangle(0, 0, 64, 48, Color.White);
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// Adds up the resident bytes of this process's executable libLLVM mappings, as the kernel
    /// reports them. It gives 0 when the library is not loaded, which the test below takes as a
    /// reason to skip.
    /// </summary>
    private static long CompilerResident()
    {
        var rss = 0L;
        var compiler = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A header starts with a hex digit and has a dash in its first field. The dash is
            // needed because field names such as "Anonymous:" also start with a hex digit. The
            // flag set here holds for the field lines up to the next header.
            if (line.Length > 0 && Uri.IsHexDigit(line[0]) && line.Split(' ')[0].Contains('-'))
                compiler = line.Contains(" r-xp ", StringComparison.Ordinal) && line.Contains("/libLLVM", StringComparison.Ordinal);
            else if (compiler && line.StartsWith("Rss:", StringComparison.Ordinal))
                rss += long.Parse(line[4..].Trim().Replace(" kB", ""), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        return rss;
    }

    [SkippableFact]
    public void A_shader_compiled_after_the_compiler_was_let_go_draws_as_it_should()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        var runtime = new Runtime(new RuntimeOptions());
        runtime.Enter();
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 64, Height = 48, HiddenWindow = true });
        var layer = new ShaderLayer();
        host.Layers.Add(layer);
        Assert.Equal(0, host.Open());
        try
        {
            // One frame is drawn before measuring, because the library can only be resident once
            // the driver has had shaders to compile.
            Assert.True(host.Step());
            Skip.If(CompilerResident() == 0, "The GL driver here compiles no shaders through LLVM.");
            // The host's own trim may let go of it on a pool thread meanwhile (a long test run is past
            // its first 30 s): either way only this thread, which holds the GL context, compiles.
            MemoryGiveBack.ReleaseCompilerCode();
            // Up to 1 MiB may stay resident; the check does not insist on zero.
            Assert.InRange(CompilerResident(), 0, 1 << 20);
            // A program never seen before needs the compiler again: its pages come back from the file.
            foreach (var (colour, r, g, b) in new[] { ("vec4(0.2, 0.6, 1.0, 1.0)", 51, 153, 255), ("vec4(1.0, 0.4, 0.0, 1.0)", 255, 102, 0) })
            {
                // The expected bytes are the shader's values times 255: 0.2 gives 51, 0.6 gives
                // 153 and 0.4 gives 102. The two colours make two different programs, so the
                // second cannot pass on the first one's result.
                layer.Shader = Raylib.LoadShaderFromMemory(Vs, "#version 330\nout vec4 c;\nvoid main() { c = " + colour + "; }\n");
                // Whatever happens in here, the shader is unloaded while the window is still open,
                // and the layer's copy is reset so that no later frame draws with a deleted
                // program.
                try
                {
                    Assert.NotEqual(0u, layer.Shader.Id);
                    Assert.True(host.Step());
                    var img = Raylib.LoadImageFromScreen();
                    // Samples the middle of the window. The rectangle is drawn in white, so the
                    // expected colour can only come from the new shader. The image is unmanaged
                    // memory and is freed even if the check fails.
                    try { Assert.Equal(new Color(r, g, b, 255), Raylib.GetImageColor(img, 32, 24)); }
                    finally { Raylib.UnloadImage(img); }
                    // Releases the pages again, so that the second program also has to be compiled
                    // after a release.
                    MemoryGiveBack.ReleaseCompilerCode();
                }
                finally { Raylib.UnloadShader(layer.Shader); layer.Shader = default; }
            }
        }
        finally { host.Close(); }
    }
}
