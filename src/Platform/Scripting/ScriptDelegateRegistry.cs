namespace Platform.Scripting;

/// <summary>
/// Delegate shapes and conversions of one script domain. A shape is a generic action or function type
/// whose parameter list script callbacks may have; a conversion turns a delegate of a registered shape
/// into a specific host delegate type with the same parameters. The action without parameters is a
/// shape without registration.
/// </summary>
public sealed class ScriptDelegateRegistry
{
    private readonly HashSet<Type> _shapes = new() { typeof(Action) };
    private readonly Dictionary<Type, Conversion> _conversions = new();
    private readonly Action<ScriptRegistration> _record;

    internal ScriptDelegateRegistry(Action<ScriptRegistration> record) { _record = record; }

    public void RegisterAction<T1>() => AddShape(typeof(Action<T1>), ScriptRegistrationKind.ActionShape);
    public void RegisterAction<T1, T2>() => AddShape(typeof(Action<T1, T2>), ScriptRegistrationKind.ActionShape);
    public void RegisterAction<T1, T2, T3>() => AddShape(typeof(Action<T1, T2, T3>), ScriptRegistrationKind.ActionShape);

    public void RegisterFunction<TResult>() => AddShape(typeof(Func<TResult>), ScriptRegistrationKind.FunctionShape);
    public void RegisterFunction<T1, TResult>() => AddShape(typeof(Func<T1, TResult>), ScriptRegistrationKind.FunctionShape);
    public void RegisterFunction<T1, T2, TResult>() => AddShape(typeof(Func<T1, T2, TResult>), ScriptRegistrationKind.FunctionShape);

    /// <summary>
    /// Registers the conversion into <typeparamref name="TTo"/>. It starts from <typeparamref name="TFrom"/>,
    /// which must be a registered shape; a later conversion into the same type replaces it.
    /// </summary>
    public void RegisterConversion<TFrom, TTo>(Func<TFrom, TTo> convert) where TFrom : Delegate where TTo : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        if (!_shapes.Contains(typeof(TFrom)))
            throw new InvalidOperationException(
                $"The conversion into '{ScriptTypeNames.Format(typeof(TTo))}' starts from '{ScriptTypeNames.Format(typeof(TFrom))}', which is not a registered delegate shape.");
        _conversions[typeof(TTo)] = new Conversion<TFrom, TTo>(convert);
        _record(new ScriptRegistration(ScriptRegistrationKind.DelegateConversion,
            $"{ScriptTypeNames.Format(typeof(TFrom))} -> {ScriptTypeNames.Format(typeof(TTo))}"));
    }

    public bool IsShape(Type delegateType) => _shapes.Contains(delegateType);

    public bool CanConvertTo(Type delegateType) => _conversions.ContainsKey(delegateType);

    /// <summary>
    /// <paramref name="callback"/> as a <typeparamref name="TDelegate"/>: itself when it already is one,
    /// else through the registered conversion, after re-binding its method to the conversion's shape when
    /// it is a delegate of another type with the same parameters.
    /// </summary>
    public TDelegate Convert<TDelegate>(Delegate callback) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback is TDelegate same) return same;
        if (!_conversions.TryGetValue(typeof(TDelegate), out var conversion))
            throw new InvalidOperationException(
                $"No conversion into the delegate type '{ScriptTypeNames.Format(typeof(TDelegate))}' is registered in the script domain.");
        var shaped = callback.GetType() == conversion.From ? callback : Reshape(callback, conversion.From, typeof(TDelegate));
        return (TDelegate)conversion.Apply(shaped);
    }

    private void AddShape(Type shape, ScriptRegistrationKind kind)
    {
        _shapes.Add(shape);
        _record(new ScriptRegistration(kind, ScriptTypeNames.Format(shape)));
    }

    private static Delegate Reshape(Delegate callback, Type shape, Type target)
    {
        Delegate? combined = null;
        foreach (var single in callback.GetInvocationList())
        {
            var rebound = Delegate.CreateDelegate(shape, single.Target, single.Method, throwOnBindFailure: false)
                ?? throw new ArgumentException(
                    $"A '{ScriptTypeNames.Format(callback.GetType())}' cannot become a '{ScriptTypeNames.Format(target)}': its parameters are not those of '{ScriptTypeNames.Format(shape)}'.",
                    nameof(callback));
            combined = Delegate.Combine(combined, rebound);
        }
        return combined!;
    }

    private abstract class Conversion
    {
        public abstract Type From { get; }
        public abstract Delegate Apply(Delegate callback);
    }

    private sealed class Conversion<TFrom, TTo>(Func<TFrom, TTo> convert) : Conversion where TFrom : Delegate where TTo : Delegate
    {
        public override Type From => typeof(TFrom);
        public override Delegate Apply(Delegate callback) => convert((TFrom)callback);
    }
}
