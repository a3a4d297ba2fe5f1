namespace Platform.Input;

/// <summary>One key going down or up.</summary>
public readonly record struct KeyTransition(Key Key, bool IsDown);
