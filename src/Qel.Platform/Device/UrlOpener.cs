using System.Diagnostics;
using Qel.Platform.Core;

namespace Qel.Platform.Device;

/// <summary>Opens web pages in the system browser. Only absolute http and https addresses are opened, and
/// never through a shell: the address is passed as one argument to the system's opener.</summary>
public static class UrlOpener
{
    /// <summary>Starts a process; replaced in tests so no browser opens.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLaunch;

    /// <summary>Opens <paramref name="url"/>; false with a reason for anything but a well-formed http(s) address.</summary>
    public static bool OpenUrl(string? url, out string error)
    {
        if (!IsSafeWebAddress(url, out error))
        {
            Log.Warn(error);
            return false;
        }
        var start = StartInfo(url!);
        try
        {
            if (Launcher(start)) return true;
            error = $"Could not open {url}: {start.FileName} did not start.";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"Could not open {url}: {e.Message}";
        }
        Log.Warn(error);
        return false;
    }

    /// <summary>Opens the address; a refusal or failure is logged.</summary>
    public static bool OpenUrl(string? url) => OpenUrl(url, out _);

    public static bool IsSafeWebAddress(string? url, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(url))
            error = "Refused to open an empty address.";
        else if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            error = "Refused to open an address with spaces or control characters.";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            error = $"Refused to open \"{url}\": not an absolute web address.";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            error = $"Refused to open \"{url}\": only http and https addresses are opened.";
        else if (string.IsNullOrEmpty(uri.Host))
            error = $"Refused to open \"{url}\": the address has no host.";
        return error.Length == 0;
    }

    /// <summary>The opener for this system with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    static bool DefaultLaunch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }
}
