using System.Globalization;

namespace Qel.World;

/// <summary>Where the game's services are: one web address for the check and account services, whose host
/// also runs the master server. It comes from the command line, else the QEL_SERVICES variable, else the
/// settings file, else the services the game runs itself on this machine.</summary>
public static class ServicesAddress
{
    /// <summary>The services the desktop game starts for itself when nothing answers there.</summary>
    public const string embedded = "http://127.0.0.1:8080";

    public const string environmentVariable = "QEL_SERVICES";

    /// <summary>The port assumed when the player types an address without a scheme or port.</summary>
    public const int defaultPort = 8080;

    /// <summary>The address in use, without a trailing slash.</summary>
    public static string current { get; private set; } = embedded;

    /// <summary>The master server's host, the host of <see cref="current"/>.</summary>
    public static string masterHost => new Uri(current).IdnHost;

    /// <summary>True while the address is the one the game serves itself.</summary>
    public static bool isEmbedded => current == embedded;

    /// <summary>A typed address made into "scheme://host:port", or null with the reason in <paramref name="error"/>.
    /// "192.0.2.5" and "play.example.org:9000" are read as http, with port 8080 when none is given.</summary>
    public static string? normalise(string? text, out string error)
    {
        error = "";
        var typed = (text ?? "").Trim();
        if (typed.Length == 0)
        {
            error = "Type the address of the game services";
            return null;
        }
        bool hasScheme = typed.Contains("://", StringComparison.Ordinal);
        if (!hasScheme) typed = "http://" + typed;
        if (!Uri.TryCreate(typed, UriKind.Absolute, out var uri))
        {
            error = "Not a web address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "Use an http or https address";
            return null;
        }
        if (uri.HostNameType == UriHostNameType.Unknown || uri.Host.Length == 0)
        {
            error = "Not a web address";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
        {
            error = "Use only a host and a port";
            return null;
        }
        int port = !hasScheme && uri.IsDefaultPort && !HasExplicitPort(typed) ? defaultPort : uri.Port;
        var host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.IdnHost + "]" : uri.IdnHost;
        return uri.Scheme + "://" + host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    static bool HasExplicitPort(string url)
    {
        var authority = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        int close = authority.LastIndexOf(']');
        int colon = authority.LastIndexOf(':');
        return colon > close && colon < authority.Length - 1;
    }

    /// <summary>The check service, the account client and the master server all follow the address.</summary>
    public static void apply(string address)
    {
        current = address.TrimEnd('/');
        KOVASettings.primaryHost = KOVASettings.backupHost = current;
        GateSettings.checkServiceHost = GateSettings.checkServiceBackupHost = current + "/";
    }

    /// <summary>The address of a run: the command line, the environment, the settings file, the built-in one,
    /// in that order; one that cannot be read is passed over with a line in <paramref name="warnings"/>.</summary>
    public static string choose(string? commandLine, string? environment, string? settingsFile, ICollection<string> warnings)
    {
        foreach (var (value, from) in new[] { (commandLine, "--services-host"), (environment, environmentVariable), (settingsFile, "the settings file") })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (normalise(value, out var error) is { } address) return address;
            warnings.Add($"services address from {from} ignored: {error}");
        }
        return embedded;
    }
}
