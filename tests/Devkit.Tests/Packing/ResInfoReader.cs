using Platform;

namespace Devkit.Tests.Packing;

/// <summary>
/// The shell's reading of a version file: the engine's JSON utility fills a record of these public
/// fields by name (unknown members ignored, absent ones left at these defaults), and an entry's path
/// is the part before its first colon (the whole entry when there is none).
/// </summary>
public sealed class ResInfoReader
{
    public string mver = "1.0";
    public string url = "";
    public string ver = "";
    public string dver = "";
    public int filecount;
    public string date = "";
    public List<string> filelist = [];

    public static ResInfoReader Read(string text) => JsonUtility.FromJson<ResInfoReader>(text.Trim())!;

    public static string PathOf(string entry) => entry.Split(':', 2)[0];
}
