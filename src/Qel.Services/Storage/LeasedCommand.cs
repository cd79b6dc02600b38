using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;

namespace Qel.Services.Storage;

/// <summary>
/// A statement lent from a connection's <see cref="StatementCache"/>: it runs like any command, and
/// disposing it hands the prepared statement back for the next request instead of throwing it away.
/// </summary>
sealed class LeasedCommand(DbCommand inner, StatementCache owner) : DbCommand
{
    bool returned;

    [AllowNull]
    public override string CommandText
    {
        get => inner.CommandText;
        set => throw new InvalidOperationException("a cached statement keeps its text");
    }

    public override int CommandTimeout { get => inner.CommandTimeout; set => inner.CommandTimeout = value; }
    public override CommandType CommandType { get => inner.CommandType; set => inner.CommandType = value; }
    public override bool DesignTimeVisible { get => inner.DesignTimeVisible; set => inner.DesignTimeVisible = value; }
    public override UpdateRowSource UpdatedRowSource { get => inner.UpdatedRowSource; set => inner.UpdatedRowSource = value; }

    protected override DbConnection? DbConnection
    {
        get => inner.Connection;
        set => throw new InvalidOperationException("a cached statement stays with its connection");
    }

    protected override DbParameterCollection DbParameterCollection => inner.Parameters;
    protected override DbTransaction? DbTransaction { get => inner.Transaction; set => inner.Transaction = value; }

    public override void Cancel() => inner.Cancel();
    public override int ExecuteNonQuery() => inner.ExecuteNonQuery();
    public override object? ExecuteScalar() => inner.ExecuteScalar();
    public override void Prepare() => inner.Prepare();
    protected override DbParameter CreateDbParameter() => inner.CreateParameter();
    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => inner.ExecuteReader(behavior);

    protected override void Dispose(bool disposing)
    {
        if (disposing && !returned)
        {
            returned = true;
            owner.Return(inner);
        }
        base.Dispose(disposing);
    }
}
