using Qel.Platform.Web;

namespace Qel.World.account.companions;

/// <summary>Sends an account request as a form post to the service's current base address.</summary>
public static class AccountPost
{
    public static WebRequest send(string serverURL, AccountRequest request)
    {
        var form = new WebForm();
        foreach (var (name, value) in request.fields) form.AddField(name, value);
        return WebRequest.Post(serverURL + request.endpoint, form);
    }

    /// <summary>The body, or null for a transfer error (no connection, an HTTP error status).</summary>
    public static string? body(WebRequest answer) => answer.Error == null ? answer.Text : null;
}
