using Velmora.Engine.Diagnostics;
using Xunit.Abstractions;

namespace Velmora.Tests.Support;

/// <summary>
/// Captures the log lines of one test, echoes them to the test output with a prefix, and
/// fails the test on an error line it did not expect. Use with <c>using</c>.
/// </summary>
public sealed class TestLog : IDisposable
{
    private readonly LogCapture _capture;
    private readonly List<string> _allowed = new();

    public TestLog(ITestOutputHelper? output = null, string prefix = "CLIENT")
    {
        _capture = Log.Capture();
        if (output != null)
            _capture.Echo = line =>
            {
                try { output.WriteLine($"{prefix} {ConsoleLogSink.Format(line)}"); }
                catch (InvalidOperationException) { /* the test already ended */ }
            };
    }

    public LogCapture Capture => _capture;

    /// <summary>An error line containing this fragment does not fail the test.</summary>
    public TestLog AllowError(string fragment) { _allowed.Add(fragment); return this; }

    public bool Contains(string fragment) => _capture.Contains(fragment);
    public int Count(string fragment) => _capture.Count(fragment);
    public IEnumerable<string> Texts => _capture.Texts;
    public IEnumerable<LogLine> Warnings => _capture.Warnings;

    public void Dispose()
    {
        _capture.Dispose();
        var unexpected = _capture.Errors.Where(e => !_allowed.Any(a => e.Text.Contains(a, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            Assert.Fail("Unexpected error lines:\n" + string.Join("\n", unexpected.Select(e => e.Text)));
    }
}
