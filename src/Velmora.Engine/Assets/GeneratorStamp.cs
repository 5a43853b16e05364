using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;

namespace Velmora.Engine.Assets;

/// <summary>
/// A digest of the code that generates content: the bytes of the assemblies that hold the
/// generator. Content built once is kept under this stamp and rebuilt when any of that code
/// changes, without anyone having to remember a version number. Thread-safe.
/// </summary>
public static class GeneratorStamp
{
    private static readonly ConcurrentDictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>The digest (hexadecimal) of the assemblies' files; an assembly without a file counts by its full name and version id.</summary>
    public static string Of(params Assembly[] generators)
    {
        var key = string.Join('|', generators.Select(a => a.FullName));
        return Known.GetOrAdd(key, _ =>
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var a in generators)
            {
                var file = a.Location;
                if (!string.IsNullOrEmpty(file) && File.Exists(file)) sha.AppendData(File.ReadAllBytes(file));
                else sha.AppendData(System.Text.Encoding.UTF8.GetBytes(a.FullName + a.ManifestModule.ModuleVersionId));
            }
            return Convert.ToHexStringLower(sha.GetHashAndReset())[..32];
        });
    }
}
