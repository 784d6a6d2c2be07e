using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM end the game like closing its window: the default termination is cancelled and a flag
/// is set, which the frame loop polls so pause and quit run on the game's own thread.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    readonly object gate = new();
    PosixSignal? received;

    public ShutdownSignals()
    {
        registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];
    }

    PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = true;
        lock (gate) received ??= context.Signal;
    });

    /// <summary>The first signal asking the game to end, or null.</summary>
    public PosixSignal? Received
    {
        get { lock (gate) return received; }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
