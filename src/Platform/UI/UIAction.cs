namespace Platform.UI;

/// <summary>The toolkit's callback without arguments (button clicks and similar).</summary>
public delegate void UIAction();

/// <summary>The toolkit's one-argument callback (event data, a number, a flag, a text, ...).</summary>
public delegate void UIAction<in T>(T arg);
