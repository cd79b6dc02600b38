using System.Text;
using System.Text.Json;

namespace Qel.Services.Hosting;

/// <summary>Writes one line per event: as it is, or as a JSON object with the time and the message, so a log
/// collector needs no pattern. A message's own line breaks never split an event over two lines.</summary>
public static class LogLines
{
    /// <summary>
    /// Lines go out in order from one writer thread, as many as have gathered in one write, so requests
    /// never queue behind each other's console writes; whatever is still waiting is written at exit.
    /// </summary>
    public static Action<string> To(TextWriter output, LogFormat format, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        var writer = new LineWriter(output);
        return message => writer.Add(Format(message, format, clock.GetUtcNow()));
    }

    public static string Format(string message, LogFormat format, DateTimeOffset at)
    {
        if (format == LogFormat.Text) return message.ReplaceLineEndings(" ");
        var buffer = new MemoryStream();
        // Plain characters stay readable (">" not "\u003E"); quotes, backslashes and control characters are escaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("message", message);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
