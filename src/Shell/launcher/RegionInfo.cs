/// <summary>A region the script may offer: its name, address and identifier. Declared for the script; the shell does not use it.</summary>
[Serializable]
public class RegionInfo
{
    public string rname = "";
    public string url = "";
    public string rid = "";
}
