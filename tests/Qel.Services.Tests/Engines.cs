namespace Qel.Services.Tests;

/// <summary>The storage engines every services test runs on: one table, the tests written once.</summary>
public static class Engines
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    /// <summary>Each row of a case table once per engine, the engine first.</summary>
    public static TheoryData<string, T> Cross<T>(IEnumerable<T> cases)
    {
        var data = new TheoryData<string, T>();
        foreach (var engine in new[] { Sqlite, Postgres })
            foreach (var c in cases) data.Add(engine, c);
        return data;
    }

    public static TheoryData<string, T1, T2> Cross<T1, T2>(IEnumerable<(T1, T2)> cases)
    {
        var data = new TheoryData<string, T1, T2>();
        foreach (var engine in new[] { Sqlite, Postgres })
            foreach (var (a, b) in cases) data.Add(engine, a, b);
        return data;
    }
}
