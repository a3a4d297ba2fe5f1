namespace TALVOR.ATweenN;

/// <summary>One queued blended step: the properties it animates over one duration, with one set of callbacks.</summary>
public sealed class Sequent
{
    /// <summary>The open start of a vector property: the node's value when the step first runs.</summary>
    public static readonly Vec3 OpenStart = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The open start of the opacity (any value below 0 is one): full opacity.</summary>
    public const float OpenAlphaStart = -1f;

    /// <summary>A name label; not read by the manager.</summary>
    public string sname = "";
    public Vard<Vec3>? pos;
    public Vard<Vec3>? scale;
    public Vard<Vec3>? eulerAngle;
    public Vard<float>? alpha;
    /// <summary>Duration in seconds of the scaled game clock.</summary>
    public float timelast;
    /// <summary>Called once when the step begins.</summary>
    public NodeCallback? OnStart;
    /// <summary>Called after each frame's values are written.</summary>
    public NodeCallback? OnUpdate;
    /// <summary>Called once after the end values are written.</summary>
    public NodeCallback? OnEnd;

    /// <summary>
    /// Built, with its records, by the manager's own operations, and never handed to a script: only
    /// the manager changes it. A copy is not.
    /// </summary>
    internal bool heldByManager;

    /// <summary>A copy with copies of the property records; the callbacks are shared.</summary>
    public Sequent Clone() => new()
    {
        sname = sname,
        pos = pos?.Clone(),
        scale = scale?.Clone(),
        eulerAngle = eulerAngle?.Clone(),
        alpha = alpha?.Clone(),
        timelast = timelast,
        OnStart = OnStart,
        OnUpdate = OnUpdate,
        OnEnd = OnEnd,
    };
}
