namespace TALVOR.ATweenN;

/// <summary>What a blended tween queue does when it runs out. <see cref="Reverse"/> and <see cref="ReverseAndLoop"/> act as <see cref="None"/>.</summary>
public enum LoopType
{
    /// <summary>Stop; the queue stays and plays again from its first step when a step is added.</summary>
    None = 0,
    /// <summary>Play the queue again from its first step.</summary>
    Loop = 1,
    Reverse = 2,
    ReverseAndLoop = 3,
    /// <summary>Forget the node.</summary>
    Clear = 4,
    /// <summary>Forget the node and destroy it.</summary>
    Destory = 5,
}
