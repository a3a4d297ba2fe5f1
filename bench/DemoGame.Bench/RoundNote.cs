using System.Runtime.CompilerServices;
using Platform.Scenes;
using Platform.UI;

namespace DemoGame.Bench;

/// <summary>
/// A number about the play round's own doings that changes whenever a target or a pop is added to
/// the field or leaves it, or a text of the heads-up row changes: the frames where the script acted.
/// </summary>
public static class RoundNote
{
    /// <summary>The note of the play scene now loaded; reading it allocates nothing.</summary>
    public static Func<long> Create()
    {
        var targets = Node.FindAbsolute("/Canvas/Field/Targets") ?? throw new InvalidOperationException("No field in the play scene.");
        var pops = Node.FindAbsolute("/Canvas/Field/Pops")!;
        var texts = new[] { "Score", "Combo", "Time" }.Select(n => Node.FindAbsolute("/Canvas/Hud/" + n)!.GetComponent<Text>()!).ToArray();
        return () =>
        {
            long note = Signature(targets) * 31 + Signature(pops);
            foreach (var t in texts) note = note * 31 + RuntimeHelpers.GetHashCode(t.Content);
            return note;
        };
    }

    /// <summary>The frames of <paramref name="record"/> whose note differs from the frame before's (the first frame counts as one).</summary>
    public static HashSet<int> ActingFrames(FrameRecord record) =>
        Enumerable.Range(0, record.Frames).Where(f => f == 0 || record.Notes[f] != record.Notes[f - 1]).ToHashSet();

    private static long Signature(Node n) =>
        n.ChildCount == 0 ? 0 : n.ChildCount * 1_000_003L + n.GetChild(n.ChildCount - 1).InstanceId + n.GetChild(0).InstanceId * 7L;
}
