namespace Devkit.Packing;

/// <summary>Hears how far a pack has got: its stages in order, each going through a number of files.</summary>
public interface IPackProgress
{
    void BeginStage(string name, int files);

    /// <summary>One file of the current stage is done; it has <paramref name="bytes"/> bytes.</summary>
    void Advance(long bytes);

    /// <summary>Hears nothing.</summary>
    public static readonly IPackProgress None = new Silent();

    private sealed class Silent : IPackProgress
    {
        public void BeginStage(string name, int files) { }
        public void Advance(long bytes) { }
    }
}
