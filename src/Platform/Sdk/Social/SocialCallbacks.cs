namespace Platform.Sdk.Social;

/// <summary>Called once the SDK has finished initialising.</summary>
public delegate void InitCompleteCallback();

/// <summary>Called when the SDK's own screens open or close: whether the game is shown meanwhile.</summary>
public delegate void GameShownCallback(bool isGameShown);

/// <summary>Called with the result of one SDK request.</summary>
public delegate void ResultCallback<in T>(T result) where T : SocialResult;
