using System.Runtime.InteropServices;

namespace Qel.Desktop;

/// <summary>Ctrl+C and a polite kill (SIGINT, SIGTERM) end a run's loop normally instead of the process,
/// so what it must write (settings, a bot report) is still written.</summary>
internal sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();

    public StopSignals(Action onStop)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    onStop();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose() => _registrations.ForEach(r => r.Dispose());
}
