using Microsoft.AspNetCore.Http;

namespace Qel.Services.Account;

/// <summary>The form of one account request, with a length cap on every field it reads.</summary>
public sealed class AccountFields(IFormCollection form)
{
    static readonly Dictionary<string, int> Caps = new()
    {
        ["UserIDClient"] = 128,
        ["UserEmailClient"] = 256,
        ["DisplayNameClient"] = 96,
        ["DeviceIDClient"] = 128,
        ["DeviceModelClient"] = 128,
        ["OnlineStatusClient"] = 4,
        ["HighlightsClient"] = 256,
        ["DataClient"] = 1024,
        ["SSRatioClient"] = 12,
        ["SSCounterClient"] = 10,
        ["SSHashClient"] = 64,
        ["FriendsListClient"] = 1024,
        ["AvatarClient"] = 64,
        ["FriendCodeClient"] = 16,
        ["AccountStatusClient"] = 4,
        ["ProfileThemeClient"] = 4,
        ["StatusClient"] = 4,
        ["StaffKeyClient"] = 200,
        ["RoleClient"] = 4,
        ["game"] = 8,
    };

    /// <summary>True when every known field is within its cap.</summary>
    public bool WithinLimits => Caps.All(cap => form[cap.Key].ToString().Length <= cap.Value);

    public string this[string name] => form[name].ToString();

    /// <summary>The address the request came from, for the per-address counts; empty when unknown.</summary>
    public string Address { get; init; } = "";

    /// <summary>The game a request comes from (1 to 99; 1, QEL World, when missing or out of range).</summary>
    public int Game => Number("OnlineStatusClient") is { } g and >= 1 and <= 99 ? g : 1;

    /// <summary>The highlights line to store for <see cref="Game"/>, cleaned; null when there is nothing new
    /// (an empty line keeps the stored one) or the game keeps none.</summary>
    public string? HighlightsToStore => this["HighlightsClient"] is { Length: > 0 } text && Game <= 6 ? TextRules.Highlights(text) : null;

    public int? Number(string name) =>
        int.TryParse(this[name], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
}
