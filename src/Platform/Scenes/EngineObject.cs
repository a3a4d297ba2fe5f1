namespace Platform.Scenes;

/// <summary>
/// Base of nodes and components. Each object has a unique negative instance id, handed out in
/// decreasing order, which is also its hash code. A destroyed object compares equal to null.
/// </summary>
public abstract class EngineObject
{
    private static int _lastId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Decrement(ref _lastId);
    }

    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame or immediately).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// How many objects this process has destroyed so far. Code that saw the same count twice knows
    /// that nothing it holds was destroyed in between, and can skip checking each object.
    /// </summary>
    public static int DestroyedCount { get; private set; }

    /// <summary>False for a destroyed object; unlike <c>?.</c> and <c>??</c> this is not fooled by destruction.</summary>
    public bool IsAlive() => !IsDestroyed;

    public abstract string name { get; set; }

    public override int GetHashCode() => InstanceId;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a node or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        SceneManager.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys a node or component now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Marks the object destroyed and counts it.</summary>
    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyedCount++;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
