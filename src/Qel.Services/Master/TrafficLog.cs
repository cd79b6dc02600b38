namespace Qel.Services.Master;

/// <summary>
/// Counts refused datagrams and writes them as one line per interval, so a flood of bad traffic costs a
/// line every few seconds instead of a line (or a stack trace) per datagram.
/// </summary>
internal sealed class TrafficLog
{
    readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    readonly double _interval;
    readonly Action<string> _write;
    double _windowStart = double.NaN;

    public TrafficLog(double intervalSeconds, Action<string> write)
    {
        _interval = intervalSeconds;
        _write = write;
    }

    /// <summary>Every refusal since start.</summary>
    public long Total { get; private set; }

    public void Count(string reason, double now)
    {
        if (double.IsNaN(_windowStart)) _windowStart = now;
        _counts[reason] = _counts.GetValueOrDefault(reason) + 1;
        Total++;
    }

    /// <summary>Writes the counted line once the interval has passed since the first refusal in it.</summary>
    public void Flush(double now, bool force = false)
    {
        if (_counts.Count == 0 || (!force && now - _windowStart < _interval)) return;
        long sum = _counts.Values.Sum();
        var parts = string.Join(", ", _counts.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Value} {kv.Key}"));
        _write($"master server: refused {sum} datagrams in the last {Math.Max(0, now - _windowStart):0} s ({parts})");
        _counts.Clear();
        _windowStart = double.NaN;
    }
}
