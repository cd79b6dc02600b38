using System.Net;
using System.Net.Sockets;

namespace Qel.World.Tests.Account;

/// <summary>A stand-in account service on a free loopback port that answers every request with one fixed body.</summary>
public sealed class GarbledService : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Thread _thread;

    public GarbledService(string body)
    {
        Body = body;
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/KOVA/V1/";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string Body { get; }
    public string BaseUrl { get; }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var bytes = System.Text.Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = 200;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
