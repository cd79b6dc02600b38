using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qel.Services.Hosting;

/// <summary>
/// One log line for every request, written when it ends whatever happened: a handler that throws (even out
/// of memory) is answered 500 when nothing was sent yet and logged with the exception's kind. Outside text
/// (the path) is escaped so that it cannot forge a line.
/// </summary>
public static class RequestLog
{
    public static void Use(IApplicationBuilder app, Action<string> log) => app.Use((context, next) => Handle(context, next, log));

    static async Task Handle(HttpContext context, RequestDelegate next, Action<string> log)
    {
        var watch = Stopwatch.StartNew();
        string? failure = null;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            failure = "aborted by the client";
        }
        catch (Exception e)
        {
            failure = "failed: " + e.GetType().Name;
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            else
            {
                context.Abort(); // half an answer must not pass for a whole one
            }
        }
        finally
        {
            var op = context.Items["op"] as string;
            var line = $"{DateTime.UtcNow:HH:mm:ss} {context.Request.Method} {context.Request.Path} {op} -> {context.Response.StatusCode} {watch.Elapsed.TotalMilliseconds:0.0}ms";
            if (failure is not null) line += " " + failure;
            try
            {
                log(LogText.Escape(line));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed log must not turn an answered request into a failed one.
            }
        }
    }
}
