using System.Text;

namespace Qel.Services.Hosting;

/// <summary>Lines handed over by any thread, written in order by one thread of its own.</summary>
sealed class LineWriter
{
    readonly TextWriter output;
    readonly Queue<string> waiting = new();
    readonly object gate = new();
    readonly object writing = new();

    public LineWriter(TextWriter output)
    {
        this.output = output;
        new Thread(Loop) { IsBackground = true, Name = "log writer" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Drain();
    }

    public void Add(string line)
    {
        lock (gate)
        {
            waiting.Enqueue(line);
            if (waiting.Count == 1) Monitor.Pulse(gate);
        }
    }

    void Loop()
    {
        while (true)
        {
            lock (gate)
                while (waiting.Count == 0) Monitor.Wait(gate);
            Drain();
        }
    }

    /// <summary>Writes every waiting line in one go.</summary>
    void Drain()
    {
        lock (writing)
        {
            var text = new StringBuilder();
            lock (gate)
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
