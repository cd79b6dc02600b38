using Qel.Services.Account;
using Qel.Services.Storage;

namespace Qel.Services.Hosting;

/// <summary>
/// What every endpoint shares: the database, the id key, the data folder, the pictures' folder (null: in
/// the database), the clock and the staff key.
/// </summary>
public sealed class ServiceContext(ServicesDatabase database, ServerKey key, string dataDir, string? picturesDir, TimeProvider clock, StaffKey? staff = null)
{
    /// <summary>Signs staff credentials; null where no part of the services issues them.</summary>
    public StaffKey? Staff { get; } = staff;
    public ServicesDatabase Database { get; } = database;
    public ServerKey Key { get; } = key;
    public string DataDir { get; } = dataDir;
    public string? PicturesDir { get; } = picturesDir;
    public TimeProvider Clock { get; } = clock;
    public UploadAllowance Uploads { get; init; } = UploadAllowance.Default;
}
