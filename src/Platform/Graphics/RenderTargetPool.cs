namespace Platform.Graphics;

/// <summary>
/// The temporary render targets of one engine. A released target is handed out again for the same
/// size; one unused for <see cref="IdleFrames"/> frames is released on the GPU.
/// </summary>
internal sealed class RenderTargetPool(Clock clock)
{
    public const int IdleFrames = 60;

    private readonly List<(RenderTarget Target, int ReleasedFrame)> _free = new();
    private readonly HashSet<RenderTarget> _inUse = new(ReferenceEqualityComparer.Instance);

    public int FreeCount => _free.Count;
    public int InUseCount => _inUse.Count;

    public RenderTarget Get(int width, int height)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var t = _free[i].Target;
            if (t.Width != width || t.Height != height) continue;
            _free.RemoveAt(i);
            _inUse.Add(t);
            return t;
        }
        var target = new RenderTarget(width, height) { Name = $"Temporary {width}x{height}" };
        _inUse.Add(target);
        return target;
    }

    public void Release(RenderTarget target)
    {
        if (!_inUse.Remove(target))
            throw new ArgumentException($"{target} is not a temporary target in use: it was not taken from the pool or was already given back.", nameof(target));
        _free.Add((target, clock.frameCount));
    }

    /// <summary>Releases the free targets that have not been taken again for a while.</summary>
    public void Trim()
    {
        int frame = clock.frameCount;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (frame - _free[i].ReleasedFrame < IdleFrames) continue;
            _free[i].Target.Release();
            _free.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (var (t, _) in _free) t.Release();
        foreach (var t in _inUse) t.Release();
        _free.Clear();
        _inUse.Clear();
    }
}
