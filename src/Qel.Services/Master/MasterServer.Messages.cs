using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using Qel.Services.Hosting;

namespace Qel.Services.Master;

/// <summary>The master server's messages. A list or a registration from an address that has not echoed
/// its cookie gets only the cookie (10 bytes on the wire), about what it sent and never a list.</summary>
public sealed partial class MasterServer
{
    void OnMasterMessage(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        lock (_gate)
            if (_master is not null) HandleMasterMessage(from, reader);
    }

    void HandleMasterMessage(IPEndPoint from, NetPacketReader reader)
    {
        try
        {
            if (!_limiter.Allow(from.Address.ToString(), Now))
            {
                Refuse("over the rate limit");
                return;
            }
            if (reader.AvailableBytes > 1024 || !reader.TryGetByte(out var kind))
            {
                Refuse("malformed");
                return;
            }
            var refusal = (MasterMessage)kind switch
            {
                MasterMessage.Register => OnRegister(from, reader),
                MasterMessage.Unregister => OnUnregister(from, reader),
                MasterMessage.ListRequest => OnListRequest(from, reader),
                MasterMessage.TestRequest => OnTestRequest(from, reader),
                _ => "malformed",
            };
            if (refusal != null) Refuse(refusal);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed("master handler", e);
        }
    }

    /// <summary>True when the sender echoed a valid cookie; otherwise it is sent one.</summary>
    bool Proven(IPEndPoint from, ulong cookie)
    {
        if (_cookies.Valid(from, cookie, Now)) return true;
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.Cookie);
        w.Put(_cookies.Issue(from, Now));
        _master!.SendUnconnectedMessage(w, from);
        return false;
    }

    string? OnRegister(IPEndPoint from, NetDataReader r)
    {
        var reg = MasterWire.ReadRegistration(r);
        if (reg == null) return "malformed";
        if (!Proven(from, reg.Cookie)) return null;
        var result = _hosts.Register(from, reg, Now, out var isNew);
        if (isNew) Write($"master server: host {LogText.Quote(reg.GameName)} ({LogText.Quote(reg.GameType)}) registered from {from}");
        else if (result == RegisterResult.TooManyHosts) Refuse("registrations over a host limit");
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.RegisterResult);
        w.Put((byte)result);
        _master!.SendUnconnectedMessage(w, from);
        return null;
    }

    string? OnUnregister(IPEndPoint from, NetDataReader r)
    {
        // Without the cookie anyone could take a listed host off by forging its address.
        if (!MasterWire.TryCookie(r, out var cookie)) return "malformed";
        if (!_cookies.Valid(from, cookie, Now)) return "unproven unregistrations";
        if (_hosts.Unregister(from)) Write($"master server: host at {from} unregistered");
        _natHosts.Remove(from.ToString());
        return null;
    }

    string? OnListRequest(IPEndPoint from, NetDataReader r)
    {
        if (!r.TryGetInt(out var id) || !MasterWire.TryString(r, MasterWire.MaxGameType, out var gameType)
            || !MasterWire.TryCookie(r, out var cookie))
            return "malformed";
        if (!Proven(from, cookie)) return null;
        // The parts are encoded once per change of the list; each answer only stamps its request id.
        var idBytes = ListParts.IdBytes(id);
        foreach (var part in _hosts.ListParts(gameType))
        {
            ListParts.StampId(part, idBytes);
            _master!.SendUnconnectedMessage(part.Bytes, 0, part.Length, from);
        }
        return null;
    }

    string? OnTestRequest(IPEndPoint from, NetDataReader r)
    {
        // Its two answers (about 30 bytes) go to an address nobody proved: only a padded request earns them.
        if (r.AvailableBytes + 1 < MasterWire.TestRequestSize) return "unpadded connection tests";
        if (!r.TryGetInt(out var token)) return "malformed";
        var info = new NetDataWriter();
        info.Put((byte)MasterMessage.TestInfo);
        info.Put(token);
        info.Put(from.Address.ToString(), MasterWire.MaxAddress);
        info.Put(from.Port);
        _master!.SendUnconnectedMessage(info, from);
        // The probe leaves from the other port: only a port open to strangers lets it in.
        var probe = new NetDataWriter();
        probe.Put((byte)MasterMessage.Probe);
        probe.Put(token);
        _nat!.SendUnconnectedMessage(probe, from);
        return null;
    }

    void OnNatRequest(IPEndPoint inside, IPEndPoint outside, string token)
    {
        lock (_gate)
            if (_nat is not null) HandleNatRequest(inside, outside, token);
    }

    void HandleNatRequest(IPEndPoint inside, IPEndPoint outside, string token)
    {
        try
        {
            if (!_limiter.Allow(outside.Address.ToString(), Now))
            {
                Refuse("over the rate limit");
                return;
            }
            if (token == MasterWire.NatHostToken)
            {
                if (_natHosts.Count < 100_000 || _natHosts.ContainsKey(outside.ToString()))
                    _natHosts[outside.ToString()] = (inside, outside, Now);
                return;
            }
            if (token != null && token.StartsWith(MasterWire.NatClientToken, StringComparison.Ordinal)
                && _natHosts.TryGetValue(token[MasterWire.NatClientToken.Length..], out var host))
            {
                _nat!.NatPunchModule.NatIntroduce(host.inside, host.outside, inside, outside, token);
                return;
            }
            Refuse("NAT requests for no known host");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed("NAT handler", e);
        }
    }
}
