namespace Layered.High;

public sealed class HighThing
{
    public override string ToString() => "high";
}

/// <summary>Uses the layer below in every kind of body: allowed.</summary>
public static class UsesLowEverywhere
{
    public static Func<object> Lambda() => () => new Low.Target();

    public static IEnumerable<object> Iterator()
    {
        yield return new Low.Target();
    }

    public static async Task<object> Async()
    {
        await Task.Yield();
        return new Low.Target();
    }
}
