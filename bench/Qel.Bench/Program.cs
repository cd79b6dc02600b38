// Benchmarks and load tools. Each suite is a class with a static Run(string[] args) entry;
// pick one by name: dotnet run -c Release --project bench/Qel.Bench -- <suite> [args]
using System.Reflection;

var suites = new SortedDictionary<string, MethodInfo>(StringComparer.OrdinalIgnoreCase);
foreach (var type in typeof(BenchProgram).Assembly.GetTypes())
{
    var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
    if (run != null && run.ReturnType == typeof(int) && type != typeof(BenchProgram))
        suites[type.Name] = run;
}

if (args.Length == 0 || !suites.TryGetValue(args[0], out var entry))
{
    Console.Error.WriteLine("usage: qel-bench <suite> [args]");
    Console.Error.WriteLine("suites: " + string.Join(", ", suites.Keys));
    return args.Length == 0 ? 0 : 2;
}

return (int)entry.Invoke(null, new object[] { args[1..] })!;

public partial class BenchProgram
{
}
