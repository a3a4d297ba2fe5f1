// A callable that takes one scene node and returns nothing; may be empty (null).
global using NodeCallback = System.Action<Platform.Node>;
