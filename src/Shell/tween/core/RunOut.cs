namespace TALVOR.ATween.Core;

/// <summary>What a queue player does when its queue has run out; each generation maps its loop types onto it.</summary>
internal enum RunOut
{
    /// <summary>The queue goes idle: the record stays, without a routine.</summary>
    Stop,
    /// <summary>The queue plays again from its first step.</summary>
    Replay,
    /// <summary>The node is forgotten.</summary>
    Forget,
    /// <summary>The node is forgotten and destroyed.</summary>
    Destroy,
}
