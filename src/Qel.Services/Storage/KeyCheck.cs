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
        var stored = Remember(database, Fact, key.CheckValue);
        if (stored != key.CheckValue)
            throw new InvalidDataException(
                $"the database {database.Target.Describe()} was made with another server key: give this node the same key as the others (--key-file or QEL_SERVER_KEY)");
    }

    /// <summary>
    /// Nodes sharing a database sign staff credentials with one key: the first leaves its public half,
    /// and a node with another key refuses to start (the game trusts the key it learnt from its services).
    /// </summary>
    public static void VerifyStaff(ServicesDatabase database, StaffKey staff)
    {
        var stored = Remember(database, "staff-public-key", staff.PublicText);
        if (stored != staff.PublicText)
            throw new InvalidDataException(
                $"the database {database.Target.Describe()} is used with another staff key: give this node the same --staff-key as the others");
    }

    /// <summary>The fact as stored: the given value when it was not there yet.</summary>
    static string Remember(ServicesDatabase database, string name, string value) =>
        database.WriteAsync((c, t) =>
        {
            ServicesDatabase.Execute(c, t, "INSERT INTO service_facts (name, value) VALUES ($n, $v) ON CONFLICT (name) DO NOTHING;", ("$n", name), ("$v", value));
            return (string)ServicesDatabase.Scalar(c, t, "SELECT value FROM service_facts WHERE name = $n;", ("$n", name))!;
        }).GetAwaiter().GetResult();
}
