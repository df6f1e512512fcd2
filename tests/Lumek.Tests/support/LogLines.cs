/*
 * Holds one engine log capture from construction until Dispose, and answers the queries of a test
 * from it.
 */
using Engine;

namespace LumekGame.Tests;

/// <summary>The log messages written while it is open.</summary>
public sealed class LogLines : IDisposable
{
    private readonly LogCapture _capture = Log.Capture();

    public static LogLines Capture() => new();

    /// <summary>
    /// Lazy: pick sees the message without its level and runs again on each enumeration.
    /// </summary>
    public IEnumerable<string> Where(Func<string, bool> pick) => _capture.Lines.Select(l => l.Message).Where(pick);

    public bool Contains(string fragment) => _capture.Contains(fragment);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _capture.Lines;

    public void Dispose() => _capture.Dispose();
}
