using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Services.Master;
using Qel.World.Tests.Chat;
using MasterServer = Qel.Services.Master.MasterServer;

namespace Qel.World.Tests.Online;

/// <summary>A developer's "/dip" is answered with the address the master server sees for the player. Behind
/// an address translation (nftables in a namespace of the test's own) that differs from the player's own.</summary>
[Collection("staticV")]
public sealed class DipCommandTests
{
    /// <summary>Keeps every chat line that reaches its object, stored or not (replies are never stored).</summary>
    sealed class Heard : Component
    {
        public readonly List<(int from, string line)> lines = new();

        [RemoteCall]
        public void ApplyGlobalChatText(string message, int sender, string colour, string pn, NetworkMessageInfo info) =>
            lines.Add((info.Sender.Id, message));
    }

    [SkippableFact]
    public void TheAnswerIsTheAddressTheMasterServerSees()
    {
        using var ns = NetNamespace.Make();
        using (ns.Enter())
        {
            using var master = new MasterServer(new MasterServerOptions { MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", RequestsPerSecond = 1000 });
            master.Start();
            using var net = new ChatPeers();
            var host = net.Host();
            var dev = net.Join(host, "dev", ChatRights.developerRight);
            var player = net.Join(host, "player");
            foreach (var p in net.Peers)
            {
                p.Net.MasterServer.IpAddress = "127.0.0.1";
                p.Net.MasterServer.Port = master.MasterPort;
            }
            // The player's router: what it sends to the master server leaves from another address.
            ns.Rules($$"""
                table ip qelnat {
                    chain post {
                        type nat hook postrouting priority 100; policy accept;
                        udp sport {{player.Net.LocalPort}} udp dport {{master.MasterPort}} snat to 127.0.0.9
                    }
                }
                """);
            var heard = dev.Chat.GameObject.AddComponent<Heard>();
            Assert.True(net.StepUntil(() => player.Chat.rights.rightOf(dev.Net.LocalPlayer.Id) == ChatRights.developerRight));
            dev.Send("/dip", ChatSenders.developer);
            bool Answered(ChatPeer p)
            {
                master.Poll();
                return heard.lines.Any(l => l.from == p.Net.LocalPlayer.Id);
            }
            Assert.True(net.StepUntil(() => Answered(player)), "no answer to /dip");
            // Every player here answers (the game state, name included, is shared in this process): the
            // player behind the translation with the translated address, the others with their own.
            Assert.Equal("- 127.0.0.9 - Star -", heard.lines.First(l => l.from == player.Net.LocalPlayer.Id).line);
            Assert.True(net.StepUntil(() => Answered(host)), "the host did not answer");
            Assert.Equal("- 127.0.0.1 - Star -", heard.lines.First(l => l.from == host.Net.LocalPlayer.Id).line);
        }
    }
}
