// Layers, lowest first: Layered.Low; Layered.Mid beside Layered.MidBeside; Layered.High.
// Each type named for a way of breaking a rule breaks exactly that one; the others break none.

namespace Layered.High
{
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
}

namespace Layered.Low
{
    public sealed class Target;

    public static class InSignature
    {
        public static High.HighThing? Make() => null;
    }

    public static class InLambda
    {
        public static Func<object> Make() => () => new High.HighThing();
    }

    public static class InIterator
    {
        public static IEnumerable<string> Make()
        {
            yield return new High.HighThing().ToString();
        }
    }

    public static class InAsync
    {
        public static async Task<string> Make()
        {
            await Task.Yield();
            return new High.HighThing().ToString();
        }
    }

    public static class InCapturingLambda
    {
        public static Func<string> Make(int n) => () => n + new High.HighThing().ToString();
    }

    /// <summary>Uses only its own layer inside a lambda: allowed.</summary>
    public static class Clean
    {
        public static Func<object> Make() => () => new Target();
    }
}

namespace Layered.Mid
{
    public static class BesideIt
    {
        public static object Make() => new MidBeside.Neighbour();
    }

    public static class BelowIt
    {
        public static object Make() => new Low.Target();
    }
}

namespace Layered.MidBeside
{
    public sealed class Neighbour;
}

namespace Layered.Unlisted
{
    public sealed class Stray;
}

public sealed class InTheGlobalNamespace;
