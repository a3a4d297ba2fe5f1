using System.Text;
using Platform.Core;

namespace Devkit.Packing;

/// <summary>
/// The version file "info.txt": the shell's own record (<see cref="ResInfo"/>) written with the
/// engine's JSON writer as one line of JSON (members in declaration order), UTF-8 without a
/// byte-order mark, followed by a line feed.
/// </summary>
public static class VersionFile
{
    public static byte[] ToBytes(ResInfo info) => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(JsonUtility.ToJson(info) + "\n");
}
