namespace Platform.Graphics;

/// <summary>
/// An object on the GPU of one device. Released by <see cref="Dispose"/> or, when collected, on the
/// main thread at the next draw; nothing is released once its device has closed.
/// </summary>
internal abstract class GpuObject(GraphicsDevice device) : IDisposable
{
    private bool _released;

    public GraphicsDevice Device { get; } = device;

    ~GpuObject() => Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>The release itself; it captures handles only, as it may run after this object is gone.</summary>
    protected abstract Action Releaser();

    private void Release()
    {
        if (_released) return;
        _released = true;
        Device.Release(Releaser());
    }
}
