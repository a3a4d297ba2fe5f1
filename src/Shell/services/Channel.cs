using System.Collections;
using Platform.Web;

namespace TALVOR;

/// <summary>The channel identifier of the install, read once from "cid.txt" in the packaged files.</summary>
public class Channel : ComponentSingleton<Channel>
{
    public const string CidFile = "cid.txt";

    /// <summary>The channel identifier: "" until read, "0" when the file could not be read.</summary>
    public string CID { get; private set; } = "";

    public bool CIDready => CID != "";

    /// <summary>Calls <paramref name="callback"/> with the identifier: at once when it is known, else once it has been read.</summary>
    public void RequestCID(Action<string>? callback)
    {
        if (CID == "") StartRoutine(GetCID(callback));
        else callback?.Invoke(CID);
    }

    /// <summary>Reads the identifier (trimmed) and calls <paramref name="callback"/> with it.</summary>
    public IEnumerator GetCID(Action<string>? callback)
    {
        // The packaged files are a plain folder on every platform the shell runs on, read through its
        // file address ("file:///..."; characters such as spaces or '#' escaped).
        string url = new Uri(Path.Combine(App.packagedPath, CidFile)).AbsoluteUri;
        using var request = WebRequest.Get(url);
        yield return request.Send();
        CID = request.IsNetworkError || request.IsHttpError ? "0" : (request.Text ?? "").Trim();
        if (request.IsNetworkError || request.IsHttpError) Log.Warning($"The channel identifier could not be read from {url} ({request.Error}); it is 0.");
        else Log.Info($"Channel identifier '{CID}', from {url}");
        callback?.Invoke(CID);
    }
}
