/*
 * Turns the command-line options into a BotSwarm, runs it and reports the outcome as text, JSON
 * and an exit code. Run swaps the process-wide preferences store and games platform for its own,
 * then drives the swarm; a handler after each round feeds the observers, announces when every bot
 * is in game, and takes the report early if a quiet file appears. Otherwise the report is written
 * after the run. The swarm is disposed before the swapped statics are put back.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Qel.Platform.Social;
using Qel.Platform.Storage;
using Qel.World.Bots;

namespace Qel.Desktop;

/// <summary>A run of headless bots: one process, many players (and perhaps their host), until the time
/// is up or the process is asked to stop; then, if asked, a JSON report of what each bot saw. Bots keep
/// their settings in memory, so a bot run never touches a player's saved game.</summary>
internal sealed class BotShell
{
    /// <summary>Seconds between going quiet and taking the report.</summary>
    const double QuietReportSeconds = 5;

    readonly ShellOptions _o;
    readonly TextWriter _output;
    readonly TextWriter _errors;
    /// <summary>
    /// Volatile because the signal callback may set it on another thread while swarm.Run polls it.
    /// </summary>
    volatile bool _stop;

    public BotShell(ShellOptions options, TextWriter output, TextWriter errors)
    {
        _o = options;
        _output = output;
        _errors = errors;
    }

    public int Run()
    {
        string data = _o.DataDir ?? Directory.CreateTempSubdirectory("qel-bots-").FullName;
        var previous = (PlayerPrefs.Store, PlayGamesPlatform.Current);
        PlayerPrefs.Store = new MemoryPreferencesStore();
        PlayGamesPlatform.Current = new PlayGamesPlatform(new GamePaths(Path.Combine(data, "config"), Path.Combine(data, "data")));
        var options = Options();
        BotSwarm? swarm = null;
        var observers = new List<BotObserver>();
        try
        {
            swarm = new BotSwarm(options, withHost: _o.BotHostPort != null);
            // One observer per peer in the same order; WriteReport pairs them by index.
            foreach (var p in swarm.Peers) observers.Add(new BotObserver(p));
            bool allIn = false, quiet = false, reported = false;
            var quietClock = new System.Diagnostics.Stopwatch();
            swarm.AfterRound += () =>
            {
                observers.ForEach(o => o.Observe());
                // Latched, so the line is printed once even if a bot later drops out and rejoins.
                if (!allIn && swarm.Peers.All(p => p.InGame))
                {
                    allIn = true;
                    // Whoever runs the bots (a test) may wait for this line.
                    _output.WriteLine("qelworld: bots in game");
                    // A reader waiting on a pipe would otherwise not see the line until the buffer
                    // filled.
                    _output.Flush();
                }
                // The remainder test limits the disk check to about once per half second of game
                // time: with frames of 0.02 s, roughly one round in 25. The first peer's clock
                // stands for the whole swarm.
                if (!quiet && _o.BotQuietFile != null && swarm.Peers[0].GameTime % 0.5 < BotSwarm.FrameSeconds && File.Exists(_o.BotQuietFile))
                {
                    quiet = true;
                    quietClock.Start();
                    foreach (var p in swarm.Peers) p.Player.Quiet = true;
                }
                // A few seconds after going quiet everything said has arrived: the report is taken then,
                // while every game is still on (peers stopped later leave the others' screens).
                if (quiet && !reported && quietClock.Elapsed.TotalSeconds >= QuietReportSeconds && _o.BotReportFile != null)
                {
                    // Set before writing, so later rounds don't try again and the write after the
                    // run is skipped.
                    reported = true;
                    WriteReport(swarm, observers, _o.BotReportFile);
                }
            };
            // Seconds wins over Frames. 100 frames of 0.02 s would give 2 s; with neither set, the
            // run lasts until a stop signal.
            double seconds = _o.Seconds ?? (_o.Frames is { } f ? f * BotSwarm.FrameSeconds : double.PositiveInfinity);
            using (StopOnSignals())
                swarm.Run(seconds, () => _stop, _o.FixedDelta ?? BotSwarm.FrameSeconds);
            foreach (var p in swarm.Peers)
                _output.WriteLine($"{p}: {p.Player.Phase} in {p.Scene}, joined {p.Player.Joins}, lost {p.Player.Drops}, errors {p.Engine.ErrorCount}");
            // Reached when no quiet file was given or seen, or when the run ended before the quiet
            // wait was over.
            if (_o.BotReportFile != null && !reported) WriteReport(swarm, observers, _o.BotReportFile);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"qelworld: cannot write the bot report {_o.BotReportFile}: {e.Message}");
            return ExitCodes.Failed;
        }
        finally
        {
            // Disposed while the in-memory store is still in place, so anything saved during
            // shutdown does not reach the previous store.
            swarm?.Dispose();
            (PlayerPrefs.Store, PlayGamesPlatform.Current) = previous;
        }
    }

    /// <summary>
    /// Later assignments override earlier ones, so the order of the blocks matters: a hosting port
    /// replaces the port taken from Join.
    /// </summary>
    BotOptions Options()
    {
        var options = new BotOptions
        {
            Count = _o.Bots,
            Seed = _o.BotSeed ?? 1,
            ActionsPerMinute = _o.BotActionsPerMinute ?? BotOptions.DefaultActionsPerMinute,
            Entry = _o.Lobby ? BotEntry.Lobby : BotEntry.Direct,
            Rejoin = !_o.BotNoRejoin,
            DisconnectTimeoutMs = _o.DisconnectTimeoutMs,
            NamePrefix = _o.BotName ?? "bot",
        };
        if (_o.Join is { } join) (options.HostAddress, options.HostPort) = (Resolve(join.host), join.port);
        if (_o.BotHostPort is { } port)
        {
            // With 8 bots and a host, Count becomes 7 joiners; the Max below keeps 0 bots from
            // giving -1.
            options.HostPort = port;
            // The hosting bot is one of the --bots; the others join it here.
            options.Count = Math.Max(0, _o.Bots - 1);
            // Joiners use loopback only when neither a Join address nor the lobby tells them where
            // to go.
            if (_o.Join == null && !_o.Lobby) options.HostAddress = "127.0.0.1";
        }
        if (_o.Master is { } master) (options.MasterAddress, options.MasterPort) = (Resolve(master.host), master.port);
        return options;
    }

    /// <summary>
    /// An address literal, IPv4 or IPv6, is returned without a lookup. A name blocks on DNS and
    /// yields its first IPv4 address; First throws if it has none.
    /// </summary>
    static string Resolve(string host) =>
        IPAddress.TryParse(host, out var ip) ? ip.ToString() : Dns.GetHostAddresses(host).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork).ToString();

    /// <summary>
    /// Takes a snapshot of every peer, then overwrites the file, creating its folder if needed. Bad
    /// paths and refused access surface as exceptions, which Run turns into the failed exit code
    /// when it calls this itself.
    /// </summary>
    static void WriteReport(BotSwarm swarm, List<BotObserver> observers, string file)
    {
        // LookOf reads static fields rather than p, so keep that call inside the callback given to
        // p.Get. The ToArray calls run the queries there too, instead of later during
        // serialization.
        var bots = swarm.Peers.Select((p, i) => p.Get(() => new
        {
            name = p.Name,
            entry = p.Entry.ToString(),
            phase = p.Player.Phase,
            scene = p.Scene,
            lobbyHeader = p.Engine.FindObjectsOfType<Qel.World.JoinHost>().FirstOrDefault()?.header,
            player = p.Player.PlayerId,
            joins = p.Player.Joins,
            drops = p.Player.Drops,
            errors = p.Engine.ErrorCount,
            lastError = p.Engine.LastError?.Message,
            look = LookOf(),
            said = p.Player.SentChat,
            heard = observers[i].Heard.ToArray(),
            teleportSteps = observers[i].TeleportSteps,
            worstStepExcess = observers[i].WorstStepExcess,
            worstStep = observers[i].WorstStep,
            fallenSteps = observers[i].FallenSteps,
            horses = p.Horses.Where(h => !h.isMine && h.networkView != null).Select(h => new
            {
                owner = h.networkView!.Owner.Id,
                look = string.Join(",", h.skin, h.skinC, h.mane, h.hat, h.mask, h.extraBack, h.trail, h.shoes, h.wrapS, h.wrapC, h.size, h.painted),
            }).ToArray(),
            done = p.Player.Done,
        })).ToArray();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(file, JsonSerializer.Serialize(new { bots }, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Lists the same twelve values in the same order as the look of each horse in WriteReport, so
    /// a bot's own look can be compared as text with what the others see. Change both together.
    /// </summary>
    static string LookOf() => string.Join(",", Qel.World.staticV.skin, Qel.World.staticV.skinC, Qel.World.staticV.mane, Qel.World.staticV.hats,
        Qel.World.staticV.masks, Qel.World.staticV.extraBack, Qel.World.staticV.trail, Qel.World.staticV.shoes, Qel.World.staticV.wrapS,
        Qel.World.staticV.wrapC, Qel.World.staticV.size, Qel.World.staticV.painted);

    /// <summary>
    /// The caller owns the result; Run disposes it as soon as swarm.Run returns.
    /// </summary>
    IDisposable StopOnSignals() => new StopSignals(() => _stop = true);
}
