namespace Qel.Services.Storage;

/// <summary>
/// Keeps a database and its server key together: the first key to use a database leaves its check
/// value there, and a node given another key refuses to start rather than make every player a stranger.
/// </summary>
public static class KeyCheck
{
    const string Fact = "server-key-check";

    public static void Verify(ServicesDatabase database, ServerKey key)
    {
        var stored = database.WriteAsync((c, t) =>
        {
            ServicesDatabase.Execute(c, t, "INSERT INTO service_facts (name, value) VALUES ($n, $v) ON CONFLICT (name) DO NOTHING;",
                ("$n", Fact), ("$v", key.CheckValue));
            return (string)ServicesDatabase.Scalar(c, t, "SELECT value FROM service_facts WHERE name = $n;", ("$n", Fact))!;
        }).GetAwaiter().GetResult();
        if (stored != key.CheckValue)
            throw new InvalidDataException(
                $"the database {database.Target.Describe()} was made with another server key: give this node the same key as the others (--key-file or QEL_SERVER_KEY)");
    }
}
