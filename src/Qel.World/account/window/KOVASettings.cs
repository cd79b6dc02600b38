namespace Qel.World;

/// <summary>Where the account service lives. The hosts are settings: the desktop shell may point them at
/// another machine before the account client starts.</summary>
public static class KOVASettings
{
    /// <summary>The primary account host (scheme, host and port).</summary>
    public static string primaryHost = "http://127.0.0.1:8080";

    /// <summary>The backup host, asked once the primary failed its version check.</summary>
    public static string backupHost = "http://127.0.0.1:8080";

    public const string basePath = "/KOVA/V1/";

    /// <summary>The account protocol this build speaks.</summary>
    public const float clientVersion = 0.5f;

    /// <summary>Seconds before a request to the service counts as failed, so a silent service never leaves
    /// the window spinning for good.</summary>
    public const double requestTimeoutSeconds = 20;

    public static string baseUrl(string host) => host.TrimEnd('/') + basePath;

    /// <summary>A base address the version check hands over is taken only when it is a plain web address;
    /// anything else keeps the built-in one (the requests carry the player's secret id).</summary>
    public static string? acceptBaseUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        var text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }
}
