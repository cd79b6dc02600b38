namespace Qel.Services.Master;

/// <summary>A token bucket per address: <c>rate</c> messages per second with a burst of twice the rate
/// (or the burst given). Not thread-safe: callers on several threads lock around it.</summary>
internal sealed class RateLimiter
{
    readonly Dictionary<string, (double tokens, double at)> _buckets = new(StringComparer.Ordinal);
    readonly double _rate;
    readonly double _burst;

    public RateLimiter(double rate, double? burst = null)
    {
        _rate = rate;
        _burst = Math.Max(1, burst ?? rate * 2);
    }

    public bool Allow(string address, double now)
    {
        var (tokens, at) = _buckets.TryGetValue(address, out var b) ? b : (_burst, now);
        tokens = Math.Min(_burst, tokens + (now - at) * _rate);
        bool ok = tokens >= 1;
        if (ok) tokens -= 1;
        _buckets[address] = (tokens, now);
        if (_buckets.Count > 100_000) Forget(now);
        return ok;
    }

    /// <summary>Drops buckets that have refilled completely: they carry no state.</summary>
    void Forget(double now)
    {
        foreach (var (key, (tokens, at)) in _buckets.ToArray())
            if (tokens + (now - at) * _rate >= _burst) _buckets.Remove(key);
    }
}
