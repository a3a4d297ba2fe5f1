namespace TALVOR.ATween.Core;

/// <summary>What a property tween queue does when it runs out.</summary>
public enum LoopType
{
    /// <summary>Stop; the queue stays and plays again from its first step when a step is added.</summary>
    None = 0,
    /// <summary>Play the queue again from its first step.</summary>
    Loop = 1,
    /// <summary>Play the queue once more backwards, then stop.</summary>
    Reverse = 2,
    /// <summary>Play the queue back and forth without end.</summary>
    ReverseAndLoop = 3,
    /// <summary>Forget the node.</summary>
    Clear = 4,
    /// <summary>Forget the node and destroy it.</summary>
    Destory = 5,
}
