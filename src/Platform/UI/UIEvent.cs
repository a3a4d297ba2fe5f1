namespace Platform.UI;

/// <summary>A toolkit event without arguments, such as a button's click.</summary>
public sealed class UIEvent : UIEventBase<UIAction>
{
    public void Invoke()
    {
        foreach (var call in Calls) call();
    }
}

/// <summary>A toolkit event with one argument, such as an event trigger entry's pointer event.</summary>
public sealed class UIEvent<T> : UIEventBase<UIAction<T>>
{
    public void Invoke(T arg)
    {
        foreach (var call in Calls) call(arg);
    }
}
