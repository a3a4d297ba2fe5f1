/// <summary>A configuration record the script may read: a version and a list of regions. Declared for the script; the shell does not use it.</summary>
[Serializable]
public class PreConfig
{
    public string version = "";
    public List<RegionInfo> regionlist = new();
}
