using Platform.Scenes;

/// <summary>A callable that takes one scene node; may be empty.</summary>
public delegate void NodeCallback(Node node);
