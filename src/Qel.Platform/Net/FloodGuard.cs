namespace Qel.Platform.Net;

/// <summary>Counts one sender's messages per second: past <see cref="DropAbove"/> they are dropped, and
/// past <see cref="CutAbove"/> the sender is to be disconnected.</summary>
internal sealed class FloodGuard
{
    public int DropAbove { get; set; } = 400;
    public int CutAbove { get; set; } = 2000;

    long _windowStart;
    int _count;

    public FloodVerdict Count(long nowMs)
    {
        if (nowMs - _windowStart >= 1000)
        {
            _windowStart = nowMs;
            _count = 0;
        }
        _count++;
        if (_count > CutAbove) return FloodVerdict.Cut;
        return _count > DropAbove ? FloodVerdict.Drop : FloodVerdict.Pass;
    }
}

internal enum FloodVerdict
{
    Pass,
    Drop,
    Cut,
}
