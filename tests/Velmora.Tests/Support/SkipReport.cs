using Velmora.Tests.Frontend;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.Tests.Support;

/// <summary>
/// Says in the run's own output why a class's tests skip. The runner prints a skipped test's
/// reason only at a higher verbosity than <c>dotnet test</c> uses; a class fixture's diagnostic
/// message is printed as it stands (xunit.runner.json turns them on).
/// </summary>
public abstract class SkipReport
{
    protected SkipReport(IMessageSink sink, string tests, string? why)
    {
        if (why != null) sink.OnMessage(new DiagnosticMessage($"{tests} skip: {why}."));
    }
}

/// <summary>For the tests that need dbus-daemon and gnome-keyring.</summary>
public sealed class KeyringSkipReport(IMessageSink sink) : SkipReport(sink, "The keyring tests", PrivateKeyring.Missing);

/// <summary>For the tests that start a session bus of their own.</summary>
public sealed class BusSkipReport(IMessageSink sink) : SkipReport(sink, "The desktop notification tests", Missing)
{
    public static string? Missing => File.Exists("/usr/bin/dbus-daemon") ? null : "dbus-daemon is not installed (Debian package dbus-daemon)";
}
