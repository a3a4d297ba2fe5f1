/*
 * Holds one empty type in a namespace that is none of the layers.
 */
namespace Layered.Unlisted;

public sealed class Stray;
