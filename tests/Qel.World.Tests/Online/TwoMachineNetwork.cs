using System.Diagnostics;

namespace Qel.World.Tests.Online;

/// <summary>Two network namespaces on one bridge of their own, as two machines on one home network:
/// 10.213.7.1 and 10.213.7.2 on a /24, each with its own loopback and a default route onto the bridge.
/// Nothing connects the bridge to a real network. Needs root and iproute2; removed again on dispose.</summary>
public sealed class TwoMachineNetwork : IDisposable
{
    readonly string _tag = Guid.NewGuid().ToString("N")[..6];
    readonly List<string> _namespaces = new();
    readonly string _bridge;

    public TwoMachineNetwork()
    {
        _bridge = "qlbr" + _tag;
        try
        {
            Ip("link", "add", _bridge, "type", "bridge");
            Ip("link", "set", _bridge, "up");
            for (int i = 1; i <= 2; i++)
            {
                string ns = $"qlns{_tag}{i}", inside = $"qlv{_tag}{i}", outside = $"qlp{_tag}{i}";
                Ip("netns", "add", ns);
                _namespaces.Add(ns);
                Ip("link", "add", inside, "type", "veth", "peer", "name", outside);
                Ip("link", "set", outside, "master", _bridge);
                Ip("link", "set", outside, "up");
                Ip("link", "set", inside, "netns", ns);
                Ip("-n", ns, "addr", "add", $"10.213.7.{i}/24", "dev", inside);
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", ns, "link", "set", inside, "up");
                Ip("-n", ns, "route", "add", "default", "dev", inside);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The two machines' namespace names.</summary>
    public IReadOnlyList<string> Machines => _namespaces;

    /// <summary>Why the test cannot run here, or null when it can: root, iproute2 and a virtual X server are needed.</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are a Linux feature";
        if (Environment.UserName != "root") return "making network namespaces needs root (CI runs as root)";
        foreach (var tool in new[] { "ip", "xvfb-run" })
            if (!OnPath(tool)) return $"{tool} is not installed";
        return null;
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static void Ip(params string[] args)
    {
        var start = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(20_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("ip " + string.Join(' ', args) + ": no answer in 20 s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException("ip " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd().Trim());
    }

    public void Dispose()
    {
        foreach (var ns in _namespaces)
            try { Ip("netns", "del", ns); } catch (InvalidOperationException) { }
        try { Ip("link", "del", _bridge); } catch (InvalidOperationException) { }
        _namespaces.Clear();
    }
}
