/*
 * Refers once sideways to Layered.MidBeside and once down to Layered.Low.
 */
namespace Layered.Mid;

public static class BesideIt
{
    public static object Make() => new MidBeside.Neighbour();
}

public static class BelowIt
{
    public static object Make() => new Low.Target();
}
