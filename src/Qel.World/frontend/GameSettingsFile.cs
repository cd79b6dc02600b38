using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qel.World;

/// <summary>The player's settings file ("settings.json" in the config folder), beside the preferences store:
/// settings a player may also edit by hand, now the services address. Written whole to a temporary file and
/// moved into place, so a crash never leaves half a file; other keys in it are kept.</summary>
public static class GameSettingsFile
{
    public const string fileName = "settings.json";
    public const string servicesKey = "services";

    public static string path(string configDir) => Path.Combine(configDir, fileName);

    /// <summary>The services address in the file, or null when the file or the key is missing or unreadable.</summary>
    public static string? readServices(string configDir)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path(configDir)));
            return node is JsonObject o && o[servicesKey] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Stores the services address; false (with the reason) when the file cannot be written.</summary>
    public static bool writeServices(string configDir, string address, out string error)
    {
        error = "";
        var file = path(configDir);
        try
        {
            JsonObject root;
            try
            {
                root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? new JsonObject();
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                root = new JsonObject();
            }
            root[servicesKey] = address;
            Directory.CreateDirectory(configDir);
            var temp = file + ".tmp";
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
