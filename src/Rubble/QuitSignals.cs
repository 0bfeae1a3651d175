using System.Runtime.InteropServices;
using Rubble.Engine;

namespace Rubble;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a system shutdown) ask the running game to quit: the frame loop
/// ends after the current frame and the engine shuts down as usual, so pending preferences are written. A second
/// signal of the same kind ends the process at once, for a game that no longer answers.
/// </summary>
public static class QuitSignals
{
    private static volatile bool s_requested;

    /// <summary>Whether a quit signal arrived (a loop that starts its engine later checks this too).</summary>
    public static bool Requested => s_requested;

    public static IDisposable Install()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (s_requested) return; // the second one: let the default action end the process
        s_requested = true;
        context.Cancel = true;
        Debug.Log($"Quit signal {context.Signal}: shutting down.");
        GameEngine.TryCurrent?.RequestQuit();
    }

    /// <summary>Hands a quit that came before the engine existed on to it.</summary>
    public static void Forward(GameEngine engine)
    {
        if (s_requested) engine.RequestQuit();
    }

    private sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }
}
