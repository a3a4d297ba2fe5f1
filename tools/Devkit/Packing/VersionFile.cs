using System.Text;
using Platform;

namespace Devkit.Packing;

/// <summary>
/// The version file "info.txt": the resource record the shell compares with its cache, written with
/// the engine's JSON writer as one line of JSON (members in the order below), UTF-8 without a
/// byte-order mark, followed by a line feed.
/// </summary>
public sealed class VersionFile
{
    public string mver = "1.0";
    public string url = "";
    public string ver = "";
    public string dver = "";
    public int filecount;
    public string date = "";
    public List<string> filelist = [];

    public byte[] ToBytes() => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(JsonUtility.ToJson(this) + "\n");
}
