using System.Diagnostics;
using System.Globalization;

namespace Qel.Bench.Services;

/// <summary>
/// How long this disk takes to make a small append durable, measured beside the database: an answered
/// write waits for one such flush, so with N connections at most N / flush time durable answers a
/// second are possible, however fast the server is.
/// </summary>
static class DiskFlush
{
    public static double MedianMilliseconds(string dir, int flushes = 200)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "flush-probe.bin");
        var times = new List<double>(flushes);
        var page = new byte[4096];
        try
        {
            using var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            for (var i = 0; i < flushes; i++)
            {
                stream.Write(page);
                var start = Stopwatch.GetTimestamp();
                stream.Flush(flushToDisk: true);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        finally
        {
            File.Delete(file);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    public static void Report(string dir, int clients)
    {
        var ms = MedianMilliseconds(dir);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"disk flush             {ms,6:0.000} ms median: {clients} connections waiting one flush each get at most {clients / (ms / 1000):0} answers a second"));
    }
}
