using System.Globalization;

namespace Qel.Desktop;

/// <summary>The version of this build as the entry gate compares it with the newest release.</summary>
internal static class GameVersion
{
    /// <summary>The number the entry gate's verdict compares, written with "." as the check service writes it.</summary>
    public static string Text => Qel.World.StateSettings.gameVersion.ToString(CultureInfo.InvariantCulture);
}
