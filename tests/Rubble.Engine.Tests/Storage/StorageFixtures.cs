/*
 * Gives tests a throwaway folder and a log recorder, both meant for a using scope. Each acquires
 * its resource in the constructor, a directory or a sink on the static Debug class, and gives it
 * up in Dispose.
 */
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rubble-tests", Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A file still held open must not fail the test, so the folder is then left behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _sink;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public LogCapture()
    {
        _sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Debug.AddSink(_sink);
    }
    /// <summary>
    /// Copied under the lock, so lines logged meanwhile can't break the caller's enumeration.
    /// </summary>
    public IEnumerable<string> Of(LogLevel level) { lock (Lines) return Lines.Where(x => x.Level == level).Select(x => x.Text).ToList(); }
    public void Dispose() => Debug.RemoveSink(_sink);
}
