namespace TALVOR;

/// <summary>One recorded event waiting for upload: its name and its note ("" when none).</summary>
public sealed class RecdataBStr
{
    public string eventid;
    public string note;

    public RecdataBStr(string _eventid, string _note)
    {
        ArgumentNullException.ThrowIfNull(_eventid);
        ArgumentNullException.ThrowIfNull(_note);
        eventid = _eventid;
        note = _note;
    }
}
