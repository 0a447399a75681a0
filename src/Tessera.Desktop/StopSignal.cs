using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request to end the frame loop after the current frame, so the data is saved
/// and the screenshot taken; a second Ctrl+C ends the process at once.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _isSet;

    public StopSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Whether a stop was asked for.</summary>
    public bool IsSet => _isSet;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_isSet) return;
        _isSet = true;
        context.Cancel = true;
    }
}
