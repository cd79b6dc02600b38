using Qel.Services.Account;
using Qel.Services.Storage;

namespace Qel.Services.Hosting;

/// <summary>What every endpoint shares: the database, the id key, the data folder and the clock.</summary>
public sealed class ServiceContext(ServicesDatabase database, ServerKey key, string dataDir, TimeProvider clock)
{
    public ServicesDatabase Database { get; } = database;
    public ServerKey Key { get; } = key;
    public string DataDir { get; } = dataDir;
    public TimeProvider Clock { get; } = clock;
    public UploadAllowance Uploads { get; init; } = UploadAllowance.Default;
}
