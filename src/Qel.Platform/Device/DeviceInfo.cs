using System.Runtime.InteropServices;
using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.Platform.Device;

/// <summary>What the game may know about the machine it runs on.</summary>
public sealed class DeviceInfo
{
    readonly string _idFile;
    string? _id;

    public DeviceInfo(GamePaths paths) => _idFile = Path.Combine(paths.DataDir, "device-id");

    /// <summary>This device's identifier: random, created on first use and kept in the data folder,
    /// so it stays the same across runs and says nothing about the machine.</summary>
    public string UniqueIdentifier => _id ??= SecretFile.ReadOrCreate(_idFile);

    /// <summary>The operating system and processor, e.g. "Ubuntu 24.04.1 LTS (X64)". The host name is left out on purpose.</summary>
    public static string Model => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    public static (int Width, int Height) ScreenSize(Engine engine) => (engine.Screen.Width, engine.Screen.Height);

    public static Rect SafeArea(Engine engine) => engine.Screen.SafeArea;

    /// <summary>The device of this run (the shell sets it from the run's paths).</summary>
    public static DeviceInfo Current { get; set; } = new(GamePaths.Current);
}
