/*
 * Checks three helpers that keep a long-running server alive and its log readable: restarting
 * failed parts, counting refused datagrams, and escaping text. The supervisor tests run real tasks
 * with pauses of a few milliseconds and compare the exact log lines. The refusal test passes its
 * own clock values, so it needs no waiting.
 */
using System.Collections.Concurrent;
using Qel.Services.Hosting;
using Qel.Services.Master;

namespace Qel.Services.Tests;

public sealed class SupervisionTests
{
    /// <summary>
    /// Passed as both the first and the longest pause, so doubling has no effect and each restart
    /// line reads 0.005 s.
    /// </summary>
    static readonly TimeSpan Short = TimeSpan.FromMilliseconds(5);

    [Fact]
    public async Task A_failing_part_is_restarted_with_its_reason_logged_until_it_runs()
    {
        var log = new ConcurrentQueue<string>();
        int starts = 0;
        // Without asynchronous continuations, SetResult could run the rest of the test inside the
        // supervised part, before it reaches its delay.
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource();
        var supervised = Supervisor.Run("master server", async cancel =>
        {
            // The three starts cover the three endings: an exception, a plain return, and a run
            // that lasts until cancelled.
            switch (Interlocked.Increment(ref starts))
            {
                case 1: throw new InvalidOperationException("socket closed\nunder us");
                case 2: return; // ended without being asked
                default:
                    running.SetResult();
                    await Task.Delay(Timeout.Infinite, cancel);
                    break;
            }
        }, log.Enqueue, stop.Token, Short, Short);

        await running.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(supervised.IsCompleted);
        await stop.CancelAsync();
        await supervised.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(3, starts);
        // The third run adds no line, since ending on a requested stop is not a failure. The line
        // break in the message is escaped, so one failure stays one line.
        Assert.Equal(
            ["master server failed: InvalidOperationException: socket closed\\nunder us; restarting in 0.005 s", "master server ended by itself; restarting in 0.005 s"],
            log.ToArray());
    }

    [Fact]
    public async Task Pauses_between_restarts_double_up_to_the_longest()
    {
        var log = new ConcurrentQueue<string>();
        int starts = 0;
        using var stop = new CancellationTokenSource();
        var supervised = Supervisor.Run("part", _ =>
        {
            // Stopping before the fifth throw makes that failure happen during a stop, so it is
            // logged without a restart.
            if (Interlocked.Increment(ref starts) == 5) stop.Cancel();
            throw new IOException("down");
        }, log.Enqueue, stop.Token, TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(4));
        await supervised.WaitAsync(TimeSpan.FromSeconds(10));
        // From 1 ms the pauses go 1, 2, 4, and the next would be 8 but is held at the 4 ms limit.
        Assert.Equal(["0.001", "0.002", "0.004", "0.004"], log.Take(4).Select(l => l.Split("restarting in ")[1].Split(' ')[0]).ToArray());
        Assert.Equal("part failed: IOException: down while stopping", log.Last());
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Refusals_are_one_counted_line_per_interval()
    {
        var lines = new List<string>();
        var refusals = new TrafficLog(10, lines.Add);
        for (int i = 0; i < 10_000; i++)
        {
            double now = i * 0.001; // ten seconds' worth at a thousand a second
            refusals.Count(i % 4 == 0 ? "over the rate limit" : "malformed", now);
            refusals.Flush(now);
        }
        // The last time in the loop is 9.999, just short of the 10 s interval, so no flush has
        // written yet.
        Assert.Empty(lines);
        refusals.Flush(10.0);
        // Every fourth of the 10,000 is over the rate limit, giving 2500 against 7500; the larger
        // count is listed first.
        Assert.Equal(["master server: refused 10000 datagrams in the last 10 s (7500 malformed, 2500 over the rate limit)"], lines);
        refusals.Flush(25);
        Assert.Single(lines); // nothing new, nothing written
        Assert.Equal(10_000, refusals.Total);
    }

    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("cr\rtab\t", "cr\\rtab\\t")]
    [InlineData("bell\u0007esc\u001b", "bell\\u0007esc\\u001b")]
    [InlineData("sep\u2028par\u2029nel\u0085", "sep\\u2028par\\u2029nel\\u0085")]
    [InlineData("", "")]
    public void Log_text_escapes_every_control_character(string text, string expected) => Assert.Equal(expected, LogText.Escape(text));

    /// <summary>
    /// The backslash already in the input is doubled, so it can't be mistaken for the escape that
    /// stands for the real line break after it.
    /// </summary>
    [Fact]
    public void A_quoted_name_cannot_close_its_quotes() =>
        Assert.Equal("\"a\\\" forged \\\\n\\n\"", LogText.Quote("a\" forged \\n\n"));
}
