// In no namespace and in no folder of a layer: both checks refuse it.
public sealed class InTheGlobalNamespace;
