namespace Velmora.Engine.Storage;

/// <summary>
/// Files only their owner may read: the settings, account stores, logs and journals hold user
/// names, hashes and what the player did. On Unix a file made here is created 600 and a folder
/// 700 (folders that already exist keep their mode: the user may have chosen it).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder and any missing parents, each 700.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Opens a file as <see cref="FileStream(string, System.IO.FileMode, FileAccess, FileShare)"/> does; a file it creates is 600.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is not (System.IO.FileMode.Open or System.IO.FileMode.Truncate)) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Appends text as UTF-8 without a byte-order mark; a file it creates is 600.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var fs = Open(path, System.IO.FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fs.Write(bytes);
    }
}
