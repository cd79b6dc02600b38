using System.Collections.Concurrent;
using System.Text;

namespace Qel.Services.Hosting;

/// <summary>
/// Lines handed over by any thread without a lock, written in order by one thread of its own, as many
/// as have gathered in one write.
/// </summary>
sealed class LineWriter
{
    readonly TextWriter output;
    readonly ConcurrentQueue<string> waiting = new();
    readonly AutoResetEvent wake = new(false);
    readonly object writing = new();
    int asleep;

    public LineWriter(TextWriter output)
    {
        this.output = output;
        new Thread(Loop) { IsBackground = true, Name = "log writer" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Drain();
    }

    public void Add(string line)
    {
        waiting.Enqueue(line);
        // Only a writer that said it sleeps is woken, so a busy log costs no signal per line.
        if (Volatile.Read(ref asleep) == 1 && Interlocked.Exchange(ref asleep, 0) == 1) wake.Set();
    }

    void Loop()
    {
        while (true)
        {
            // A full fence between raising the flag and looking at the queue: a line that came before the
            // flag was up would otherwise wait for the next one.
            Interlocked.Exchange(ref asleep, 1);
            if (waiting.IsEmpty) wake.WaitOne();
            Volatile.Write(ref asleep, 0);
            Drain();
        }
    }

    /// <summary>Writes every waiting line in one go.</summary>
    void Drain()
    {
        lock (writing)
        {
            var text = new StringBuilder();
            while (waiting.TryDequeue(out var line)) text.Append(line).Append(output.NewLine);
            if (text.Length == 0) return;
            try
            {
                output.Write(text.ToString());
                output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed log loses its lines; the services go on.
            }
        }
    }
}
