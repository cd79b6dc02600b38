using System.Diagnostics;
using System.Text;

namespace Qel.World.Tests.Faults;

/// <summary>A small network of our own in the kernel: a switch namespace with a bridge, and one namespace
/// per peer wired to it, on 10.77.N.0/24. Loss and partitions are nftables rules in a peer's namespace;
/// delay and jitter come from a vde hub and wirefilter spliced into a peer's link. Everything made here
/// is taken down in <see cref="Dispose"/>, and only processes started here are stopped.</summary>
public sealed class NamespaceNet : IDisposable
{
    static int _made;

    readonly string _id;
    readonly int _subnet;
    readonly List<string> _namespaces = new();
    readonly List<Process> _helpers = new();
    readonly string _dir = Directory.CreateTempSubdirectory("qel-netns-").FullName;

    public NamespaceNet(int peers)
    {
        int n = Interlocked.Increment(ref _made);
        _id = $"qel{Environment.ProcessId % 10000}x{n}";
        _subnet = 10 + (Environment.ProcessId + n * 7) % 240;
        Peers = peers;
        try
        {
            AddNamespace(Switch);
            Ip(Switch, "link add br0 type bridge");
            Ip(Switch, "link set br0 up");
            Ip(Switch, "link set lo up");
            for (int i = 0; i < peers; i++)
            {
                string ns = Peer(i);
                AddNamespace(ns);
                Ip(Switch, $"link add v{i} type veth peer name eth0 netns {ns}");
                Ip(Switch, $"link set v{i} master br0");
                Ip(Switch, $"link set v{i} up");
                Ip(ns, $"addr add {Address(i)}/24 dev eth0");
                Ip(ns, "link set eth0 up");
                Ip(ns, "link set lo up");
                Nft(ns, "add table inet qelfault");
                Nft(ns, "add chain inet qelfault input { type filter hook input priority 0 ; policy accept ; }");
                Nft(ns, "add chain inet qelfault output { type filter hook output priority 0 ; policy accept ; }");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Peers { get; }
    string Switch => _id + "s";
    public string Peer(int i) => $"{_id}p{i}";
    public string Address(int i) => $"10.77.{_subnet}.{i + 1}";

    /// <summary>Why fault runs cannot happen on this machine, or null when they can.</summary>
    public static string? Unavailable(bool needDelay)
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (Environment.UserName != "root") return "network namespaces need root (run .ci/run as root)";
        foreach (var tool in needDelay ? new[] { "ip", "nft", "vde_switch", "wirefilter" } : new[] { "ip", "nft" })
            if (Which(tool) == null) return $"{tool} is not installed (apt-get install iproute2 nftables vde-switch vde-wirefilter)";
        return null;
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/sbin:/usr/bin:/sbin:/bin").Split(':').Append("/usr/sbin").Append("/sbin")
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Drops this share of the peer's packets each way.</summary>
    public void Loss(int peer, int percent)
    {
        foreach (var chain in new[] { "input", "output" })
            Nft(Peer(peer), $"add rule inet qelfault {chain} meta l4proto udp numgen random mod 100 < {percent} drop");
    }

    /// <summary>Cuts the peer off from everybody, or lets it back.</summary>
    public void Partition(int peer, bool cut)
    {
        foreach (var chain in new[] { "input", "output" })
            Nft(Peer(peer), cut ? $"add rule inet qelfault {chain} meta l4proto udp drop" : $"flush chain inet qelfault {chain}");
    }

    /// <summary>Delays every packet of the peer's link by <paramref name="ms"/> ± <paramref name="jitter"/>
    /// each way: the link leaves the bridge for a hub of its own, and wirefilter carries it back.</summary>
    public void Delay(int peer, int ms, int jitter)
    {
        Ip(Switch, $"link set v{peer} nomaster");
        Ip(Switch, $"link add d{peer} type bridge");
        Ip(Switch, $"tuntap add dev a{peer} mode tap");
        Ip(Switch, $"tuntap add dev b{peer} mode tap");
        Ip(Switch, $"link set a{peer} master d{peer}");
        Ip(Switch, $"link set v{peer} master d{peer}");
        Ip(Switch, $"link set b{peer} master br0");
        foreach (var dev in new[] { $"d{peer}", $"a{peer}", $"b{peer}", $"v{peer}" }) Ip(Switch, $"link set {dev} up");
        string sock = Path.Combine(_dir, $"hub{peer}");
        Helper($"vde{peer}", "ip", "netns", "exec", Switch, "vde_switch", "--hub", "--tap", $"a{peer}", "--sock", sock);
        var until = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(sock, "ctl")) && until.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        if (!File.Exists(Path.Combine(sock, "ctl"))) throw new InvalidOperationException("the vde hub did not start: " + File.ReadAllText(Path.Combine(_dir, $"vde{peer}.log")));
        string delay = jitter > 0 ? $"{ms}+{jitter}" : $"{ms}";
        Helper($"wire{peer}", "ip", "netns", "exec", Switch, "wirefilter", "-v", $"{sock}:tap://b{peer}", "-d", delay);
    }

    /// <summary>Starts a long-lived helper with its standard input held open (wirefilter and the hub read it).</summary>
    void Helper(string log, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var text = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.Exited += (_, _) => { lock (text) File.WriteAllText(Path.Combine(_dir, log + ".log"), text.ToString()); };
        p.EnableRaisingEvents = true;
        _helpers.Add(p);
    }

    void AddNamespace(string ns)
    {
        Run("ip", $"netns add {ns}");
        _namespaces.Add(ns);
    }

    static void Ip(string ns, string args) => Run("ip", $"-n {ns} {args}");

    static void Nft(string ns, string rule) => Run("ip", $"netns exec {ns} nft {rule}");

    /// <summary>Runs a short command; a failure or a hang of more than 20 s throws with its output.</summary>
    public static string Run(string file, string args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new InvalidOperationException($"{file} {args} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed: {errors.Result.Trim()}");
        return output.Result;
    }

    public void Dispose()
    {
        foreach (var p in _helpers)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        foreach (var ns in Enumerable.Reverse(_namespaces))
        {
            try { Run("ip", $"netns del {ns}"); }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
