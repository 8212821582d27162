namespace Quorbel.UI;

/// <summary>The UI event callback kind: every callback that the app stores or passes is one of these.</summary>
public delegate void UIAction();
public delegate void UIAction<in T0>(T0 arg0);
public delegate void UIAction<in T0, in T1>(T0 arg0, T1 arg1);
public delegate void UIAction<in T0, in T1, in T2>(T0 arg0, T1 arg1, T2 arg2);

/// <summary>A list of listeners invoked in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<UIAction> listeners = new();
    public void AddListener(UIAction listener) => listeners.Add(listener);
    public void RemoveListener(UIAction listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

public sealed class UIEvent<T>
{
    private readonly List<UIAction<T>> listeners = new();
    public void AddListener(UIAction<T> listener) => listeners.Add(listener);
    public void RemoveListener(UIAction<T> listener) => listeners.Remove(listener);
    public int ListenerCount => listeners.Count;
    public void Invoke(T arg)
    {
        foreach (var l in listeners.ToArray()) l(arg);
    }
}
