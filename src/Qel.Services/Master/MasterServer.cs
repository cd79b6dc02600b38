namespace Qel.Services.Master;

/// <summary>The UDP master server: host registration, host lists, NAT introduction, connection test.</summary>
public sealed class MasterServer : IDisposable
{
    public MasterServer(MasterServerOptions options) => Options = options;

    public MasterServerOptions Options { get; }

    /// <summary>Opens the sockets. Filled in by the networking work.</summary>
    public void Start() => throw new NotImplementedException("master server not built yet");

    /// <summary>Runs the socket loop on the caller's thread until cancelled.</summary>
    public Task RunAsync(CancellationToken cancel) => throw new NotImplementedException("master server not built yet");

    public void Dispose()
    {
    }
}
