namespace Qel.World.account;

/// <summary>A form post ready to send: the endpoint path and the fields in the order they go out.</summary>
public sealed record AccountRequest(AccountOperation operation, IReadOnlyList<KeyValuePair<string, string>> fields)
{
    public string endpoint => operation.endpoint;

    /// <summary>The value of a field, or null when the request has none of that name.</summary>
    public string? field(string name)
    {
        foreach (var pair in fields)
        {
            if (pair.Key == name) return pair.Value;
        }
        return null;
    }
}

/// <summary>Who is asking: the signed-in account and this device.</summary>
public sealed record AccountIdentity(string userID, string deviceID, string deviceModel, string userEmail = "", int onlineStatus = 1);
