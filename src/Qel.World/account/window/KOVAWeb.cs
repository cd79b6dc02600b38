using Qel.Platform.Web;
using Qel.World.account;

namespace Qel.World;

/// <summary>Sends the account client's form posts: the fields in their order, to the base address current
/// at the moment of the request.</summary>
public static class KOVAWeb
{
    public static WebRequest post(string baseUrl, AccountRequest request)
    {
        var form = new WebForm();
        foreach (var field in request.fields) form.AddField(field.Key, field.Value);
        return WebRequest.Post(baseUrl + request.endpoint, form, KOVASettings.requestTimeoutSeconds);
    }

    public static WebRequest post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var field in fields) form.AddField(field.Key, field.Value);
        return WebRequest.Post(url, form, KOVASettings.requestTimeoutSeconds);
    }

    public static WebRequest get(string url) => WebRequest.Get(url, KOVASettings.requestTimeoutSeconds);

    /// <summary>True when the request reported a transfer error or an HTTP error status.</summary>
    public static bool transferError(WebRequest request) => request.Error != null;
}
