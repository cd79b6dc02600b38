using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qel.World.Tests.Online;

/// <summary>A network namespace of the test's own, with only a loopback device, and nftables rules in it:
/// a firewall or an address translation that a real player's router would do, here on one machine.
/// Sockets opened by the test thread while it is inside (<see cref="Enter"/>) live in the namespace;
/// traffic never leaves it. Needs root, <c>ip</c> and <c>nft</c>; without them the test reports itself skipped.</summary>
public sealed class NetNamespace : IDisposable
{
    const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    static extern int setns(int fd, int nstype);

    [DllImport("libc")]
    static extern uint geteuid();

    public string Name { get; } = "qel-test-" + Guid.NewGuid().ToString("N")[..10];

    NetNamespace()
    {
        Run("ip", "netns", "add", Name);
        Run("ip", "netns", "exec", Name, Find("ip") ?? "ip", "link", "set", "lo", "up");
    }

    /// <summary>A new namespace, or the test ends as skipped with the reason it cannot run here.</summary>
    public static NetNamespace Make()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "network namespaces are a Linux feature");
        Skip.IfNot(geteuid() == 0, "making a network namespace needs root (CI runs as root)");
        Skip.IfNot(OnPath("ip") && OnPath("nft"), "needs the ip and nft tools (apt-get install iproute2 nftables)");
        return new NetNamespace();
    }

    /// <summary>Loads an nftables rule set into the namespace.</summary>
    public void Rules(string ruleset)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, ruleset);
            Run("ip", "netns", "exec", Name, Find("nft") ?? "nft", "-f", file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Moves the calling thread into the namespace until the result is disposed.</summary>
    public IDisposable Enter()
    {
        var home = File.OpenHandle("/proc/thread-self/ns/net");
        using var inside = File.OpenHandle("/run/netns/" + Name);
        if (setns((int)inside.DangerousGetHandle(), CloneNewNet) != 0)
        {
            home.Dispose();
            throw new InvalidOperationException("setns failed: " + Marshal.GetLastPInvokeError());
        }
        return new Back(home);
    }

    sealed class Back(Microsoft.Win32.SafeHandles.SafeFileHandle home) : IDisposable
    {
        public void Dispose()
        {
            setns((int)home.DangerousGetHandle(), CloneNewNet);
            home.Dispose();
        }
    }

    public void Dispose() => Run("ip", "netns", "del", Name);

    static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    static bool OnPath(string tool) => Find(tool) != null;

    static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {err.Trim()}");
    }
}
