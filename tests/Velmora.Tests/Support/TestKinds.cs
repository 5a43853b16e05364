namespace Velmora.Tests.Support;

/// <summary>
/// What a test class needs to run, as the trait <c>Kind</c>, so <c>dotnet test --filter Kind=Unit</c>
/// is the fast loop. Every test class carries one (a test checks it).
/// </summary>
public static class TestKinds
{
    public const string Key = "Kind";

    /// <summary>Memory and temporary files only: no socket, no window, no child process.</summary>
    public const string Unit = "Unit";

    /// <summary>The real client or its transport against the DevServer on 127.0.0.1, or the built app as a child process.</summary>
    public const string WholeClient = "WholeClient";

    /// <summary>An X display and the Raylib window (the tests start their own Xvfb when none is set).</summary>
    public const string Drawing = "Drawing";

    /// <summary>The real sound backend on the ALSA null output (the tests point ALSA at it when no configuration is set).</summary>
    public const string Audio = "Audio";
}
