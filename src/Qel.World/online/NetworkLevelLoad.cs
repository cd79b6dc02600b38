using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The persistent level loader: takes host and clients into one map under a shared level
/// prefix. The lobby creates it from its template and asks it to start the host's map.</summary>
public partial class NetworkLevelLoad : Component
{
    /// <summary>The name of the template (and of the object) the lobby finds or creates.</summary>
    public const string templateName = "NetworkLevelLoad";

    /// <summary>Host only: starts or restarts the map on every peer and registers the host.</summary>
    public void LevelLoad()
    {
    }
}
