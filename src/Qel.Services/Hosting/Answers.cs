using Microsoft.AspNetCore.Http;

namespace Qel.Services.Hosting;

/// <summary>Plain-text answers. A refusal carries an error status and an empty body, which the game reads as a failure.</summary>
static class Answers
{
    public static Task Text(HttpContext context, string body)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(body, context.RequestAborted);
    }

    public static Task Refuse(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    /// <summary>Marks the request for the log line, without any value of its fields.</summary>
    public static void Tag(HttpContext context, string tag) => context.Items["op"] = tag;
}
