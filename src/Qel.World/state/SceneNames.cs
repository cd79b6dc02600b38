namespace Qel.World;

/// <summary>Names of the scenes the front end moves between (the maps' names live in <see cref="staticV"/>).</summary>
public static class SceneNames
{
    public const string menu = "Menu";
    public const string entryGate = "VCIPTerms";
    public const string lobby = "List";

    /// <summary>The offline world: map 1's name with " Offline".</summary>
    public static string offlineWorld => staticV.mapNo1 + " Offline";
}
