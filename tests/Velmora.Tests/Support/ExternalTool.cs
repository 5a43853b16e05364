using System.Diagnostics;

namespace Velmora.Tests.Support;

/// <summary>Desktop programs the window tests drive (xdotool and kin).</summary>
public static class ExternalTool
{
    /// <summary>Runs a tool to its end: its output, or null when it failed or is not installed. An argument starting with ':' is the display.</summary>
    public static string? Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            if (a.StartsWith(':')) psi.Environment["DISPLAY"] = a;
            else psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
