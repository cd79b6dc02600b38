namespace Qel.Platform.Tests.Audio;

/// <summary>Measures on rendered sound shared by the synth tests.</summary>
static class Signal
{
    /// <summary>How often the wave changes sign.</summary>
    public static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
