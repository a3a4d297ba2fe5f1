/*
 * Gives Layered.Mid a neighbour to refer to, and refers to nothing itself.
 */
namespace Layered.MidBeside;

public sealed class Neighbour;
