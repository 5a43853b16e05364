/*
 * Times three kinds of work that go on around play: distance culling of world objects, sound
 * lookups with foliage building, and the audio backend. Each class prepares its state in a setup
 * method that BenchmarkDotNet runs before timing. Setup makes a runtime current with Enter and
 * then creates scene objects in it, so that order has to be kept. The streamer class holds two
 * runtimes and switches between them; the headless host must end up current, because the frame
 * benchmarks step it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Storage;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;
using Tuft = Velmora.Client.Fx.VelmoraVillageDecorator.TuftSpawn;

namespace Velmora.Bench;

/// <summary>
/// The culling service with 1,000 units while the player walks (goal: under 50 µs a frame beyond
/// the quiet frame, no allocation), and indexing the demo map 41 (goal: under 5 ms).
/// </summary>
[MemoryDiagnoser]
public class StreamerBench
{
    private static readonly string Content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
    private HeadlessHost _host = null!;
    private SceneObject _player = null!;
    private VelmoraWorldStreamer _streamer = null!;
    private int _step;
    private Runtime _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1 / 60.0 });
        _host.Runtime.Enter();
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: false);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _player = new SceneObject("LocalPlayer");
        var mesh = MeshBuilder.Box(Vector3.One);
        // The fixed seed gives the same layout on each run: x and z fall in [-200, 200), and the
        // trees share one mesh.
        var rnd = new Random(3);
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Tree");
            o.Transform.Position = new Vector3((float)rnd.NextDouble() * 400 - 200, 0, (float)rnd.NextDouble() * 400 - 200);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>();
        }
        _streamer = VelmoraWorldStreamer.EnsureInstance();
        _streamer.OnMapSceneReady(41, false, _player.Transform);
        // Ten seconds of walking at 60 fps, about 50 m of the circle, so that first-time work is
        // done before timing starts.
        for (var i = 0; i < 600; i++) WalkingFrame();

        if (!DemoContent.IsCurrent(Content)) DemoContent.Generate(Content);
        _map = new Runtime(new RuntimeOptions());
        _map.Enter();
        AssetBundle.LoadFromFile(Path.Combine(Content, "map_41.bundle"));
        _map.Scenes.LoadScene("map_41");
        // Creates the streamer while the map's runtime is current; IndexMap41 relies on finding it
        // through Instance after entering the same runtime.
        VelmoraWorldStreamer.EnsureInstance();
        // The frame benchmarks step the host, so it has to be current again when setup ends.
        _host.Runtime.Enter();
    }

    /// <summary>The same frame without moving: what the frame itself costs.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame() => _host.Step();

    /// <summary>The player walks a circle of 60 m at 5 m/s: bands change as he goes.</summary>
    [Benchmark]
    public void WalkingFrame()
    {
        _step++;
        // The angle is distance over radius: 5/60 m a frame over 60 m is about 0.0014 rad, so a
        // full circle takes about 4,520 steps, or 75 s.
        var a = _step * (5f / 60f) / 60f;
        _player.Transform.Position = new Vector3(MathF.Cos(a) * 60f, 0, MathF.Sin(a) * 60f);
        _host.Step();
    }

    [Benchmark]
    public void IndexMap41()
    {
        // Both runtime switches are part of the measured time; the second leaves the host current,
        // as setup did.
        _map.Enter();
        VelmoraWorldStreamer.Instance!.OnMapSceneReady(41, false, null);
        _host.Runtime.Enter();
    }
}

/// <summary>
/// Sounds: a cached clip lookup (goal under 50 ns) and a resolved monster sound (under 200 ns),
/// no allocation; the foliage chunk mesh of 1,200 tufts (under 2 ms) and the atlas (under 20 ms).
/// </summary>
[MemoryDiagnoser]
public class AmbienceDataBench
{
    private HeadlessHost _host = null!;
    private VelmoraAudioManager _audio = null!;
    private readonly List<Tuft> _tufts = new();
    /// <summary>
    /// Passed by ref to each clip resolution, so the value left by one call is the input of the
    /// next, starting with the warm-up call in setup.
    /// </summary>
    private int _variant;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Enter();
        VelmoraSettings.Bind(new MemoryKeyValueStore(), mobileVisualSuite: false);
        _dir = Directory.CreateTempSubdirectory("velmora-bench-sounds-").FullName;
        var wav = Velmora.Tools.Files.Wav.Tone(0.3f);
        BundleWriter.Write(Path.Combine(_dir, "sounds.bundle"), BundleKind.Assets, "sounds",
            [new("sfx/wolf_damage_1.wav", wav), new("sfx/wolf_damage_2.wav", wav), new("sfx/ui_click.wav", wav)]);
        VelmoraAssetManager.PatchBundlesDir = _dir;
        VelmoraAssetManager.LoadAllDownloadedBundles();
        _audio = new SceneObject("VelmoraAudioManager").AddComponent<VelmoraAudioManager>();
        _host.Step();
        // The first lookups happen here, so the benchmarks time repeated calls rather than the
        // first load.
        _audio.LoadCachedClip("ui_click");
        _audio.ResolveMobClip(104, VelmoraAudioManager.MobAudioAction.Hurt, 0, ref _variant);
        var rnd = new Random(5);
        for (var i = 0; i < 1200; i++)
            _tufts.Add(new Tuft(new Vector3((float)rnd.NextDouble() * 36, 0, (float)rnd.NextDouble() * 36), rnd.Next(360), 0.8f, (byte)rnd.Next(3), (byte)rnd.Next(256)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VelmoraAssetManager.UnloadAll();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public AudioClip? CachedClipLookup() => _audio.LoadCachedClip("ui_click");

    [Benchmark]
    public AudioClip? ResolvedMonsterSound() => _audio.ResolveMobClip(104, VelmoraAudioManager.MobAudioAction.Hurt, 0, ref _variant);

    [Benchmark]
    public Velmora.Engine.World3D.Mesh? FoliageChunkMesh() => VelmoraVillageDecorator.BuildChunkMesh(_tufts);

    [Benchmark]
    public Velmora.Engine.Rendering.Texture2D FoliageAtlas() => VelmoraVillageDecorator.BuildProceduralHdFoliageAtlas();
}

/// <summary>
/// The sound backend on ALSA's null output: starting a three-minute streamed track, as WAV (22,050
/// Hz mono, 7.9 MB) and as OGG made by oggenc (goal under 2 ms, holding only the file's bytes and
/// the stream buffers), and the backend's frame with music and 16 overlapping one-shots (under
/// 100 µs, no allocation).
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    /// <summary>
    /// Sets the variable in the C library's own environment, which native ALSA reads; on Unix,
    /// Environment.SetEnvironmentVariable changes only .NET's copy.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private RaylibAudio _audio = null!;
    private Runtime _runtime = null!;
    private AudioSource _music = null!, _sfx = null!, _trial = null!;
    private AudioClip _track = null!, _shot = null!;

    [Params("wav", "ogg")]
    public string Format = "wav";

    /// <summary>
    /// Encodes through temporary files because oggenc is a separate program, which must be on the
    /// PATH; Process.Start throws when it is not found. The folder is deleted once the bytes are in
    /// memory.
    /// </summary>
    private static byte[] Ogg(byte[] wav)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-bench-ogg-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "t.wav"), wav);
        using (var p = System.Diagnostics.Process.Start("oggenc", ["-Q", "-o", Path.Combine(dir, "t.ogg"), Path.Combine(dir, "t.wav")])) p.WaitForExit();
        var ogg = File.ReadAllBytes(Path.Combine(dir, "t.ogg"));
        Directory.Delete(dir, true);
        return ogg;
    }

    [GlobalSetup]
    public void Setup()
    {
        // A configuration that the caller already set is kept; otherwise the default device
        // becomes ALSA's null one. This has to come before Attach opens the device.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            var conf = Path.Combine(Path.GetTempPath(), "velmora-bench-null-alsa.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            SetEnv("ALSA_CONFIG_PATH", conf, 1);
        }
        _runtime = new Runtime(new RuntimeOptions());
        _runtime.Enter();
        _audio = new RaylibAudio();
        if (!_audio.Attach(_runtime)) throw new InvalidOperationException("No sound device on the null output.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var host = new SceneObject("Audio");
        _music = host.AddComponent<AudioSource>();
        _music.Streamed = true;
        _music.Loop = true;
        _trial = host.AddComponent<AudioSource>();
        _trial.Streamed = true;
        _sfx = host.AddComponent<AudioSource>();
        var wav = Velmora.Tools.Files.Wav.Tone(180f);
        _track = Format == "ogg" ? new AudioClip("three_minutes", Ogg(wav), "ogg") : new AudioClip("three_minutes", wav, "wav");
        // Two minutes long, so that the sixteen one-shots started below go on overlapping while
        // frames are measured.
        _shot = new AudioClip("shot", Velmora.Tools.Files.Wav.Tone(120f), "wav");
        _music.Clip = _track;
        _music.Play();
        for (var i = 0; i < 16; i++) _sfx.PlayOneShot(_shot, 0.5f);
        // The trial source gets the same track but is not started here, so StartStreamedTrack can
        // play and stop it apart from the looping music.
        _trial.Clip = _track;
    }

    [GlobalCleanup]
    public void Cleanup() => _audio.Dispose();

    [Benchmark]
    public void StartStreamedTrack()
    {
        _trial.Play();
        _trial.Stop();
    }

    [Benchmark]
    public void BackendFrame() => _audio.Update();
}
