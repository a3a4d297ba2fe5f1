namespace Platform.Web;

/// <summary>
/// How a transfer ended: the whole response arrived (<see cref="Completed"/>, with its status), or it
/// failed with <see cref="Error"/> (with the status if the head had arrived, and whether the body
/// could not be stored because the storage is full).
/// </summary>
internal sealed record TransferOutcome(bool Completed, int ResponseCode, string StatusLine, string? Error, IReadOnlyDictionary<string, string> Headers,
    bool StorageFull = false)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static TransferOutcome Failed(string error, int responseCode = 0, bool storageFull = false) =>
        new(false, responseCode, "", error, NoHeaders, storageFull);
}
