/*
 * Refers from the lowest layer up to Layered.High in a signature, a lambda, an iterator and an
 * async method, beside types that stay within their own layer.
 */
namespace Layered.Low;

public sealed class Target;

public static class InSignature
{
    /// <summary>
    /// The upward reference is in the return type alone; the body creates nothing.
    /// </summary>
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
