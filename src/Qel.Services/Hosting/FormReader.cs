using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Qel.Services.Hosting;

/// <summary>Reads a URL-encoded form within a size limit; null when the body is not such a form or too big.</summary>
static class FormReader
{
    public const long FormBodyLimit = 32 * 1024;

    public static async Task<IFormCollection?> ReadAsync(HttpContext context)
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = FormBodyLimit;
        if (context.Request.ContentLength > FormBodyLimit || !context.Request.HasFormContentType) return null;
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            // A form the reader cannot take (a charset such as UTF-7 is a NotSupportedException) is the sender's fault: 400.
            return null;
        }
    }

    /// <summary>A field's value, "" when absent; null when longer than allowed.</summary>
    public static string? Field(IFormCollection form, string name, int maxLength)
    {
        var value = form[name].ToString();
        return value.Length > maxLength ? null : value;
    }
}
