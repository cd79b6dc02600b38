using System.Net;
using System.Net.Http.Headers;
using Qel.Platform.Core;

namespace Qel.Platform.Web;

/// <summary>One HTTP request in flight. A routine yields it and resumes once it has answered; the transfer runs
/// on the thread pool and the game thread only reads <see cref="IsDone"/>. <see cref="Error"/> holds the
/// transport failure or the HTTP status ("404 Not Found"); it is null on success.</summary>
public sealed class WebRequest : IYieldInstruction
{
    /// <summary>Seconds before a request gives up, unless a request sets its own.</summary>
    public const double DefaultTimeoutSeconds = 30;

    // One client for the process: sockets are pooled; each request carries its own time-out.
    static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource _abort = new();
    volatile bool _done;
    string? _text;
    byte[]? _bytes;
    string? _error;
    int _statusCode;

    WebRequest(string url, double timeoutSeconds)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
    }

    public string Url { get; }
    public double TimeoutSeconds { get; }

    public bool IsDone => _done;
    public bool KeepWaiting => !_done;

    /// <summary>The answer's body as UTF-8 text ("" until done, or when there was no answer).</summary>
    public string Text => _done ? _text ?? "" : "";
    /// <summary>The answer's body (empty until done).</summary>
    public byte[] Bytes => _done ? _bytes ?? Array.Empty<byte>() : Array.Empty<byte>();
    /// <summary>Null on success; otherwise why it failed.</summary>
    public string? Error => _done ? _error : null;
    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int StatusCode => _done ? _statusCode : 0;

    /// <summary>Gives up on the request (a fallback host took over); it finishes with the error "Aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public static WebRequest Get(string url, double timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(url, timeoutSeconds, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Posts the fields URL-encoded, in their order.</summary>
    public static WebRequest Post(string url, WebForm form, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        byte[] body = System.Text.Encoding.UTF8.GetBytes(form.UrlEncoded());
        return Start(url, timeoutSeconds, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });
    }

    /// <summary>Posts multipart/form-data: the form's text fields in order, then the one file part.</summary>
    public static WebRequest Upload(string url, WebForm? form, WebFilePart file, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        var fields = form?.Fields.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();
        return Start(url, timeoutSeconds, () =>
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in fields)
            {
                var text = new StringContent(value);
                text.Headers.ContentType = null;
                text.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(name) };
                multipart.Add(text);
            }
            var part = new ByteArrayContent(file.Content);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(file.FieldName),
                FileName = Quote(file.FileName),
            };
            multipart.Add(part);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = multipart };
        });
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static WebRequest Start(string url, double timeoutSeconds, Func<HttpRequestMessage> build)
    {
        var request = new WebRequest(url, timeoutSeconds);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, null, 0, $"Invalid URL: {url}");
            return request;
        }
        _ = Task.Run(() => request.RunAsync(build));
        return request;
    }

    async Task RunAsync(Func<HttpRequestMessage> build)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var message = build();
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            string? error = response.IsSuccessStatusCode ? null : StatusText(response);
            Finish(bytes, DecodeText(bytes), (int)response.StatusCode, error);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(null, null, 0, "Aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Finish(null, null, 0, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(null, null, 0, TransportText(e));
        }
        catch (Exception e)
        {
            Finish(null, null, 0, e.Message);
        }
    }

    static string StatusText(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase)
            ? ReasonFor(response.StatusCode)
            : response.ReasonPhrase;
        return $"{(int)response.StatusCode} {reason}".TrimEnd();
    }

    static string ReasonFor(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        string name = code.ToString();
        return int.TryParse(name, out _) ? "" : System.Text.RegularExpressions.Regex.Replace(name, "(?<=[a-z])(?=[A-Z])", " ");
    }

    static string TransportText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError when e.InnerException is System.Net.Sockets.SocketException s
            && s.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionRefused => "Cannot connect to destination host",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        _ => e.Message,
    };

    static string DecodeText(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    void Finish(byte[]? bytes, string? text, int status, string? error)
    {
        _bytes = bytes;
        _text = text;
        _statusCode = status;
        _error = error;
        _done = true; // volatile write last: the game thread sees everything above once it sees this
    }
}
