namespace TALVOR.ATween.Core;

/// <summary>One queued property tween step: from one absolute value to another over a duration.</summary>
public sealed class Sequent<T>
{
    /// <summary>A name label; not read by the managers.</summary>
    public string sname = "";
    public T from = default!;
    public T to = default!;
    /// <summary>Duration in seconds of the scaled game clock.</summary>
    public float timelast;
    public Ease easetype;
    /// <summary>Called once when the step begins.</summary>
    public NodeCallback? OnStart;
    /// <summary>Called after each in-between value is written.</summary>
    public NodeCallback? OnUpdate;
    /// <summary>Called once after the end value is written.</summary>
    public NodeCallback? OnEnd;
}
