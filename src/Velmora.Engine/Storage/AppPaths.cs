namespace Velmora.Engine.Storage;

/// <summary>
/// The app's folders: persistent data (downloaded game data), config (the key-value store)
/// and state (logs). Desktop defaults follow the XDG base directories.
/// </summary>
public sealed class AppPaths
{
    public const string AppFolder = "velmora";

    public AppPaths(string dataDir, string configDir, string stateDir)
    {
        PersistentDataPath = Path.GetFullPath(dataDir);
        ConfigPath = Path.GetFullPath(configDir);
        StatePath = Path.GetFullPath(stateDir);
    }

    public string PersistentDataPath { get; }
    public string ConfigPath { get; }
    public string StatePath { get; }

    public string StoreFile => Path.Combine(ConfigPath, "prefs.json");
    /// <summary>Each run logs to "velmora-PID.log" in <see cref="StatePath"/>; this name links to the newest.</summary>
    public const string LogName = "velmora";

    public string LogFile => Path.Combine(StatePath, LogName + ".log");

    public static AppPaths FromEnvironment(string? dataDir = null, string? configDir = null, string? stateDir = null)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrWhiteSpace(v) || !Path.IsPathRooted(v) ? Path.Combine(home, fallback) : v, AppFolder);
        }
        return new AppPaths(
            dataDir ?? Xdg("XDG_DATA_HOME", ".local/share"),
            configDir ?? Xdg("XDG_CONFIG_HOME", ".config"),
            stateDir ?? Xdg("XDG_STATE_HOME", ".local/state"));
    }

    /// <summary>All three folders under one root (not created until used).</summary>
    public static AppPaths ForTests(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
}
