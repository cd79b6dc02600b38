using System.Net;
using Qel.Services.Master;

namespace Qel.Services.Account;

/// <summary>How many screenshot uploads one address may send: a burst, then a steady rate.</summary>
public sealed record UploadAllowance(int Burst, double PerHour)
{
    public static readonly UploadAllowance Default = new(10, 30);
}

/// <summary>The per-address allowance of screenshot uploads, shared by every request thread.</summary>
internal sealed class UploadGate(UploadAllowance allowance, TimeProvider clock)
{
    readonly RateLimiter limiter = new(allowance.PerHour / 3600.0, allowance.Burst);
    readonly object gate = new();

    public bool Allow(IPAddress? from)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        lock (gate) return limiter.Allow(from?.ToString() ?? "", now);
    }
}
