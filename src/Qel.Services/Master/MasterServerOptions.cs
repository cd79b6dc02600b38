namespace Qel.Services.Master;

/// <summary>Where the master server listens. Defaults are the game's well-known ports.</summary>
public sealed class MasterServerOptions
{
    public int MasterPort { get; set; } = 23466;
    public int NatPort { get; set; } = 50005;
    public string BindAddress { get; set; } = "127.0.0.1";
}
