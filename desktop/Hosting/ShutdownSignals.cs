using System.Runtime.InteropServices;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// SIGTERM (a logout, a <c>kill</c>) and SIGINT (Ctrl+C in a terminal) end the game the way its close button
/// does: the signal only sets a flag that the host loop reads between frames, so the game stops at a frame's end
/// and its usual closing path runs (pending progress written, window options stored, exit 0). A second signal,
/// while the first has not yet been seen, ends the process at once, as if no handler were there.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static volatile string? _received;
    private readonly PosixSignalRegistration[] _registrations;

    private ShutdownSignals()
    {
        _registrations = OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()
            ? []
            : [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>The signal that asked the game to end ("SIGTERM", "SIGINT"), or null; the loops of the modes read it.</summary>
    public static string? Received => _received;

    /// <summary>Handles the two signals until disposed.</summary>
    public static ShutdownSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private static void Handle(PosixSignalContext context)
    {
        if (_received is not null)
        {
            return;
        }

        context.Cancel = true;
        _received = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
    }
}
