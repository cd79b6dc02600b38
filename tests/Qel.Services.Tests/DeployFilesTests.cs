using System.Diagnostics;
using Qel.Services.Cli;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

/// <summary>The files an operator deploys with: the systemd unit (checked by systemd itself where it is
/// installed), the container file (built where a container engine works), and the health command the
/// container's health check runs.</summary>
public sealed class DeployFilesTests
{
    static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "deploy", "qel-services.service"))) return d.FullName;
        return null;
    }

    static string Deploy(string file)
    {
        var root = RepositoryRoot();
        Skip.If(root == null, "the repository's deploy/ folder is not above the test folder");
        return Path.Combine(root, "deploy", file);
    }

    static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static (int code, string output) Run(string tool, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{tool} did not end in {limit.TotalSeconds} s");
        }
        return (p.ExitCode, (output.Result + errors.Result).Trim());
    }

    [SkippableFact]
    public void TheSystemdUnitVerifies()
    {
        var unit = File.ReadAllText(Deploy("qel-services.service"));
        var analyze = Tool("systemd-analyze");
        Skip.If(analyze == null, "systemd-analyze is not installed: the unit file was not verified");
        // systemd checks that the program exists: the copy points at the services program built beside this test.
        var program = Path.Combine(AppContext.BaseDirectory, "Qel.Services");
        Skip.IfNot(File.Exists(program), "the services program has no native launcher here");
        var dir = Directory.CreateTempSubdirectory("qel-unit-").FullName;
        try
        {
            var copy = Path.Combine(dir, "qel-services.service");
            File.WriteAllLines(copy, unit.Split('\n').Select(l => l.StartsWith("ExecStart=", StringComparison.Ordinal) ? "ExecStart=" + program : l));
            var (code, output) = Run(analyze, TimeSpan.FromMinutes(1), "verify", "--man=no", copy);
            Assert.True(code == 0, output);
            Assert.Equal("", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("DynamicUser=yes")]
    [InlineData("ProtectSystem=strict")]
    [InlineData("ProtectHome=yes")]
    [InlineData("PrivateTmp=yes")]
    [InlineData("NoNewPrivileges=yes")]
    [InlineData("StateDirectory=qel-world")]
    [InlineData("Environment=QEL_DATA=/var/lib/qel-world")]
    [InlineData("CapabilityBoundingSet=")]
    public void TheUnitRunsAsItsOwnUserOnAReadOnlySystemWithOnlyTheDataFolderWritable(string line) =>
        Assert.Contains(line, File.ReadAllLines(Deploy("qel-services.service")));

    [SkippableFact]
    public void TheContainerFileBuildsWhereAContainerEngineWorks()
    {
        var file = Deploy("Containerfile");
        var text = File.ReadAllText(file);
        Assert.Contains("USER app", text);
        Assert.Contains("VOLUME [\"/data\"]", text);
        Assert.Contains("HEALTHCHECK", text);
        Assert.True(text.Split('\n').Count(l => l.StartsWith("FROM ", StringComparison.Ordinal)) >= 2, "not a multi-stage build");

        var engine = new[] { "podman", "docker" }.Select(Tool).FirstOrDefault(t => t != null && Run(t, TimeSpan.FromSeconds(20), "info").code == 0);
        Skip.If(engine == null, "no container engine answers here (docker or podman): the container file was not built");
        var (code, output) = Run(engine, TimeSpan.FromMinutes(15), "build", "-f", file, "-t", "qel-services-test", Path.GetDirectoryName(Path.GetDirectoryName(file))!);
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task TheHealthCommandSaysWhetherTheServicesAnswer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-health-" + Guid.NewGuid().ToString("N"));
        await using (var host = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, DataDir = dir, Only = ServiceKinds.Check, Log = _ => { } }))
        {
            Assert.Equal(0, await ServicesCommand.RunAsync(["health", "--http-port", host.HttpBase!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        }
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var free = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Assert.Equal(1, await ServicesCommand.RunAsync(["health", "--http-port", free.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
