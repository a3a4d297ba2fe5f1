namespace Platform.Web;

/// <summary>Reads file addresses: the file's bytes are the body of a 200 response.</summary>
internal static class FileSource
{
    public static OpenedResponse Open(Uri address)
    {
        var file = new FileStream(address.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        return new OpenedResponse(200, "200 OK", file.Length, TransferOutcome.NoHeaders, file, owner: null);
    }
}
