using System.Reflection;

namespace Velmora.Client.Frontend;

/// <summary>The platform side that knows the installed package and hands a package file to the system installer.</summary>
public interface IVelmoraApkFileProvider
{
    /// <summary>Whether this platform can install a package at all (false: never lock the player out for one).</summary>
    bool CanInstallPackages { get; }

    int GetInstalledVersionCode();
    string GetInstalledVersionName();
    bool CanRequestPackageInstalls();

    /// <summary>"OK" when the installer opened, "NEEDS_PERMISSION" when the permission screen opened instead, else an error text.</summary>
    string InstallApk(string apkPath);
}

/// <summary>The app's own version, fixed when it is built (VelmoraVersionName and VelmoraVersionCode).</summary>
public static class VelmoraBuildVersion
{
    public static string Name { get; } = Setting("VelmoraVersionName");
    public static int Code { get; } = int.TryParse(Setting("VelmoraVersionCode"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : 0;

    private static string Setting(string key) =>
        typeof(VelmoraBuildVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}

/// <summary>
/// The desktop stand-in: it reports the build's version and cannot install packages, so every
/// install answers with an error text and a package the manifest requires never locks the app.
/// </summary>
public sealed class DesktopApkFileProvider : IVelmoraApkFileProvider
{
    public const string InstallError = "Installing application packages is not supported on this platform";

    public bool CanInstallPackages => false;
    public int GetInstalledVersionCode() => VelmoraBuildVersion.Code;
    public string GetInstalledVersionName() => VelmoraBuildVersion.Name;
    public bool CanRequestPackageInstalls() => false;
    public string InstallApk(string apkPath) => InstallError;
}
