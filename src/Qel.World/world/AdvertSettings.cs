namespace Qel.World;

/// <summary>Settings of the advert stand-in.</summary>
public static class AdvertSettings
{
    /// <summary>The advert network's app identifier; empty while no network is attached.</summary>
    public const string appId = "";
}
