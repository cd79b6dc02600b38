/*
 * Takes apart the raw bytes of an upload so that a test can compare each part with what was sent.
 * Boundary reads the separator from the content type, and Split walks from one delimiter to the
 * next. Split expects a complete body: a part with no blank line after its headers, or with no
 * delimiter after it, ends in an exception.
 */
using System.Text;

namespace Qel.Platform.Tests.Web;

/// <summary>Splits a multipart/form-data body into its parts, byte-exact, for checking uploads.</summary>
static class Multipart
{
    public sealed record Part(string Headers, byte[] Body);

    public static string Boundary(string contentType)
    {
        var b = contentType.Split(';').Select(s => s.Trim()).First(s => s.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase));
        return b["boundary=".Length..].Trim('"');
    }

    public static List<Part> Split(byte[] body, string boundary)
    {
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        int start = IndexOf(body, delimiter, 0);
        while (start >= 0)
        {
            int afterDelimiter = start + delimiter.Length;
            // Two dashes after the delimiter mark the end of the whole body.
            if (afterDelimiter + 2 <= body.Length && body[afterDelimiter] == '-' && body[afterDelimiter + 1] == '-') break;
            int headerStart = afterDelimiter + 2; // CRLF
            int headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), headerStart);
            int next = IndexOf(body, delimiter, headerEnd);
            string headers = Encoding.UTF8.GetString(body, headerStart, headerEnd - headerStart);
            int bodyStart = headerEnd + 4;
            // For example, with bodyStart at 60 and the next delimiter at 65, the body is bytes 60
            // to 62.
            int bodyEnd = next - 2; // CRLF before the next delimiter
            parts.Add(new Part(headers, body[bodyStart..bodyEnd]));
            start = next;
        }
        return parts;
    }

    /// <summary>
    /// The span search counts from the slice, so the offset is added back to give a position in the
    /// whole array.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle, int from) =>
        haystack.AsSpan(from).IndexOf(needle) is var i and >= 0 ? from + i : -1;
}
