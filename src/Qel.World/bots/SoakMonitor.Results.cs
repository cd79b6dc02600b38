namespace Qel.World.Bots;

// Chat and looks: what every peer must have heard and see by the end of a run.
public sealed partial class SoakMonitor
{
    /// <summary>A line is owed to the peers that were in the game from this long before it was said ...</summary>
    const double ChatBefore = 1;

    /// <summary>... until this long after.</summary>
    const double ChatAfter = 4;

    public int LinesSaid => _said.Count;

    void HearChat(BotPeer peer, double now)
    {
        if (peer.Chat is { } chat)
            foreach (var entry in chat.entries) _heard[peer].Add(entry.text);
        int sent = peer.Player.SentChat.Count;
        int seen = _sentSeen.GetValueOrDefault(peer);
        for (int i = seen; i < sent; i++) _said.Add((peer, peer.Player.SentChat[i], now));
        _sentSeen[peer] = sent;
    }

    /// <summary>Lines that did not reach a peer that was in the game all the while; one text per fault.</summary>
    public List<string> MissingChat()
    {
        var faults = new List<string>();
        double now = Now;
        foreach (var (sender, line, at) in _said)
        {
            if (at + ChatAfter > now) continue;
            // A sender that left the game right after speaking may go before its line comes back to it
            // (or reaches the others): only lines of senders that stayed are owed.
            if (!Present(sender, at, at + ChatAfter)) continue;
            // The line as the game shows it: the sender's name and the line through the word filter.
            // Bots say the same phrases, so the sender's name must lead the line.
            string? shown = _heard[sender].FirstOrDefault(t => t.StartsWith(sender.Name + " ", StringComparison.Ordinal) && t.EndsWith(" " + line, StringComparison.Ordinal));
            if (shown == null)
            {
                faults.Add($"{sender} said \"{line}\" but its own chat does not show it");
                continue;
            }
            foreach (var other in _swarm.Peers)
            {
                if (other == sender || !Present(other, at - ChatBefore, at + ChatAfter)) continue;
                if (!_heard[other].Contains(shown)) faults.Add($"{other} did not hear {sender}: \"{shown}\"");
            }
        }
        return faults;
    }

    bool Present(BotPeer peer, double from, double to) => _inGame[peer].Any(s => s.from <= from && s.to >= to);

    /// <summary>A peer that joined less than this long ago may still be receiving the others' looks.</summary>
    const double LookSettleSeconds = 15;

    /// <summary>Copies whose look differs from what their owner chose; call after a quiet spell. Pairs in
    /// which either peer joined in the last <see cref="LookSettleSeconds"/> are left out.</summary>
    public List<string> LookMismatches()
    {
        var faults = new List<string>();
        double now = Now;
        var settled = _swarm.Peers.Where(p => p.InGame && LastJoin(p) <= now - LookSettleSeconds).ToList();
        var owners = settled.ToDictionary(p => p.Net.LocalPlayer.Id);
        foreach (var observer in settled)
            foreach (var copy in observer.Horses)
            {
                if (copy.isMine || copy.networkView is not { } view || !owners.TryGetValue(view.Owner.Id, out var owner) || owner == observer) continue;
                var chosen = owner.Get(ChosenLook);
                var seen = Look(copy);
                if (chosen != seen) faults.Add($"{observer} sees {owner} as {seen}, but it chose {chosen}");
            }
        return faults;
    }

    static string ChosenLook() => string.Join(",", staticV.skin, staticV.skinC, staticV.mane, staticV.hats, staticV.masks, staticV.extraBack,
        staticV.trail, staticV.shoes, staticV.wrapS, staticV.wrapC, staticV.size, staticV.painted);

    static string Look(PlayerScriptOnline h) => string.Join(",", h.skin, h.skinC, h.mane, h.hat, h.mask, h.extraBack,
        h.trail, h.shoes, h.wrapS, h.wrapC, h.size, h.painted);

    /// <summary>Peers that lost their game without leaving it themselves, and errors the engines logged.</summary>
    public List<string> DropsAndErrors()
    {
        var faults = new List<string>();
        foreach (var p in _swarm.Peers)
        {
            if (p.Player.Drops > 0) faults.Add($"{p} lost its game {p.Player.Drops} times");
            if (p.Engine.ErrorCount > 0) faults.Add($"{p} logged {p.Engine.ErrorCount} errors, the last: {p.Engine.LastError?.Message}");
        }
        return faults;
    }
}
