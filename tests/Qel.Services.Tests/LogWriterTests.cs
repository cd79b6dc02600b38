/*
 * Floods one log function from several threads and checks that no line is lost, split or reordered
 * within its thread. The test passes a Collected writer to LogLines.To, starts the threads, joins
 * them, then waits for the output to fill before reading it back. Collected's lock is what lets
 * the test read while the log still writes.
 */
using System.Text;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

/// <summary>The services' log: lines from many request threads, written by one writer thread.</summary>
public sealed class LogWriterTests
{
    /// <summary>A writer that only the log's own thread touches, readable from the test.</summary>
    sealed class Collected : TextWriter
    {
        readonly StringBuilder text = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value)
        {
            lock (text) text.Append(value);
        }

        public override void Write(string? value)
        {
            lock (text) text.Append(value);
        }

        public string[] Lines()
        {
            // Splits under the same lock as the writes, so a half-appended piece cannot be seen.
            lock (text) return text.ToString().Split(NewLine, StringSplitOptions.RemoveEmptyEntries);
        }
    }

    [Theory]
    [InlineData(LogFormat.Text)]
    [InlineData(LogFormat.Json)]
    public void EveryLineArrivesWholeAndEachThreadsInItsOrder(LogFormat format)
    {
        var output = new Collected();
        var log = LogLines.To(output, format);
        const int threads = 8, each = 400;
        var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++) log($"thread {t} line {i}\nwith a break");
        })).ToArray();
        foreach (var w in writers) w.Start();
        foreach (var w in writers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        // The joins prove only that the log calls returned; writing happens later, so the test
        // waits for 8 * 400 = 3200 lines.
        Assert.True(SpinWait.SpinUntil(() => output.Lines().Length >= threads * each, 30_000), $"{output.Lines().Length} lines written");

        var lines = output.Lines();
        Assert.Equal(threads * each, lines.Length);
        for (var t = 0; t < threads; t++)
        {
            var mine = lines.Where(l => l.Contains($"thread {t} line ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"thread {t} line {i} ").ToArray(),
                mine.Select(l => l[l.IndexOf("thread", StringComparison.Ordinal)..(l.IndexOf("with", StringComparison.Ordinal))].Replace("\\n", " ", StringComparison.Ordinal)).ToArray());
        }
    }
}
