namespace Platform.Device;

/// <summary>
/// The way into the Java runtime of an Android device. The platforms this engine runs on have none:
/// every entry point throws <see cref="PlatformNotSupportedException"/>, so no <see cref="JavaObject"/>
/// can exist here.
/// </summary>
public static class JavaBridge
{
    /// <summary>The app's current activity.</summary>
    /// <exception cref="PlatformNotSupportedException">There is no Java runtime on this platform.</exception>
    public static JavaObject CurrentActivity() => throw JavaObject.NoJavaRuntime();

    /// <summary>The Java class named <paramref name="className"/> (binary name, e.g. "a.b.Outer$Inner"), for its static methods.</summary>
    /// <exception cref="PlatformNotSupportedException">There is no Java runtime on this platform.</exception>
    public static JavaObject FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        throw JavaObject.NoJavaRuntime();
    }
}

/// <summary>A reference to a Java object or class; dispose it to release the reference.</summary>
public sealed class JavaObject : IDisposable
{
    private JavaObject() { }

    /// <summary>Calls an instance method that returns an object.</summary>
    public JavaObject Call(string method, params object?[] args) => throw NoJavaRuntime();

    /// <summary>Calls a static method of this class that returns a string (null for a Java null).</summary>
    public string? CallStaticString(string method, params object?[] args) => throw NoJavaRuntime();

    public void Dispose() { }

    internal static PlatformNotSupportedException NoJavaRuntime() =>
        new($"There is no Java runtime on {App.platform}.");
}
