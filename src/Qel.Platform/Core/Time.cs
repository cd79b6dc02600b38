namespace Qel.Platform.Core;

/// <summary>The game clock of one engine. Advanced only by <see cref="Engine.Step"/>, so tests step it exactly.</summary>
public sealed class GameClock
{
    public double Elapsed { get; internal set; }
    public float DeltaTime { get; internal set; }

    /// <summary>Frame time smoothed over the last frames (steady readouts such as a frames-per-second counter).</summary>
    public float SmoothDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>True while fixed physics steps run, so <see cref="Time.DeltaTime"/> reads the fixed step.</summary>
    internal bool InFixedStep { get; set; }
}

/// <summary>Game time of the current engine, in seconds.</summary>
public static class Time
{
    static GameClock Clock => Engine.Current.Clock;

    /// <summary>Seconds the last frame took (the fixed step inside FixedUpdate and physics callbacks).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    /// <summary>Seconds of game time since the engine started.</summary>
    public static float Elapsed => (float)Clock.Elapsed;

    public static double ElapsedPrecise => Clock.Elapsed;
    public static int FrameCount => Clock.FrameCount;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
}
