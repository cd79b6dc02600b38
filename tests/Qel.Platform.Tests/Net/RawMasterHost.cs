using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>A bare socket that registers with the master server as the game does: it sends its registration,
/// and when the master server answers with a cookie it sends the registration again carrying it.</summary>
public sealed class RawMasterHost : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly IPEndPoint _master;
    readonly HostRegistration _registration;
    ulong _cookie;

    public RawMasterHost(IPEndPoint master, HostRegistration registration, IPAddress? bind = null)
    {
        _master = master;
        _registration = registration;
        Socket = new NetManager(_listener) { UnconnectedMessagesEnabled = true };
        _listener.NetworkReceiveUnconnectedEvent += (_, r, _) =>
        {
            var kind = (MasterMessage)r.GetByte();
            if (kind == MasterMessage.Cookie) Send(_cookie = r.GetULong());
            else if (kind == MasterMessage.RegisterResult)
            {
                Result = (RegisterResult)r.GetByte();
                Answers++;
            }
        };
        if (!Socket.Start(bind ?? IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new InvalidOperationException("no socket");
        Send(0);
    }

    public NetManager Socket { get; }

    /// <summary>The master server's answer to the proven registration, null until it arrives.</summary>
    public RegisterResult? Result { get; private set; }

    /// <summary>Registration answers received so far (a heartbeat is answered too).</summary>
    public int Answers { get; private set; }

    public void Poll() => Socket.PollEvents();

    /// <summary>The heartbeat: the registration again, with the cookie received last.</summary>
    public void Resend() => Send(_cookie);

    /// <summary>Leaves the list, proving the address with the cookie received last.</summary>
    public void Unregister()
    {
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.Unregister);
        MasterWire.PutCookie(w, _cookie);
        Socket.SendUnconnectedMessage(w, _master);
    }

    void Send(ulong cookie)
    {
        var r = _registration;
        var w = new NetDataWriter();
        MasterWire.Write(w, new HostRegistration
        {
            GameType = r.GameType, GameName = r.GameName, Comment = r.Comment, ConnectedPlayers = r.ConnectedPlayers,
            PlayerLimit = r.PlayerLimit, InternalIpAddress = r.InternalIpAddress, InternalPort = r.InternalPort, UseNat = r.UseNat, Cookie = cookie,
        });
        Socket.SendUnconnectedMessage(w, _master);
    }

    public void Dispose() => Socket.Stop();
}
