/*
 * Serves real HTTP on loopback so that a test can play the far end of a request itself. The
 * constructor finds a port, starts the listener and leaves an accept loop running in the
 * background. Each request goes to the handler on its own task, and its response is closed once
 * the handler ends. Handlers read an upload with ReadBody and answer with Reply; disposing the
 * server ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Qel.Platform.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 and a free port, answering with a handler per request.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener;
    readonly Func<HttpListenerContext, Task> _handler;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // Failures on attempts 0 to 4 are caught and tried again with a new port and a new
        // listener; a sixth failure leaves the constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another test took the port between the probe and the start.
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; private set; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending accept throw, and that is how the loop ends
            // on Dispose.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A handler may wait for as long as a test likes, so it must not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
                finally
                {
                    try { context.Response.Close(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
                }
            });
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only after Start. Stop gives the
        // port up again, so nothing reserves it for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public static Task Reply(HttpListenerContext context, int status, string body) =>
        Reply(context, status, System.Text.Encoding.UTF8.GetBytes(body));

    public static async Task<byte[]> ReadBody(HttpListenerContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
