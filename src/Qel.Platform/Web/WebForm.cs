namespace Qel.Platform.Web;

/// <summary>Form fields in the order they were added, for a form post or beside a multipart file.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The body of an application/x-www-form-urlencoded post: name=value pairs joined by "&amp;",
    /// each part percent-encoded as UTF-8 with spaces as "+".</summary>
    public string UrlEncoded() =>
        string.Join("&", _fields.Select(f => Encode(f.Key) + "=" + Encode(f.Value)));

    static string Encode(string text) => Uri.EscapeDataString(text).Replace("%20", "+");
}

/// <summary>The one file part of a multipart upload.</summary>
public sealed record WebFilePart(string FieldName, string FileName, string ContentType, byte[] Content);
