using System.Text.Json.Serialization;

namespace TALVOR.Remote.Protocol;

/// <summary>
/// One named message of the game protocol. The name travels as the member name of the envelope and
/// the public fields of a derived class form its data; the name and the time stamp are no data fields.
/// </summary>
[Serializable]
public class Operation
{
    protected string op = "";
    protected double _mtime;

    /// <summary>The operation's name.</summary>
    [JsonIgnore]
    public string OP
    {
        get => op;
        set => op = value;
    }

    /// <summary>Frame-clock seconds at which it was requested (outgoing) or dispatched (incoming); never sent.</summary>
    [JsonIgnore]
    public double Mtime
    {
        get => _mtime;
        set => _mtime = value;
    }
}
