namespace Devkit.Packing;

/// <summary>Hears how far a pack has got: its stages in order, each with a number of steps.</summary>
public interface IPackProgress
{
    void BeginStage(string name, int steps);

    /// <summary>One step of the current stage is done.</summary>
    void Advance();

    /// <summary>Hears nothing.</summary>
    public static readonly IPackProgress None = new Silent();

    private sealed class Silent : IPackProgress
    {
        public void BeginStage(string name, int steps) { }
        public void Advance() { }
    }
}
