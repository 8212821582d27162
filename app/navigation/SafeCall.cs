using Quorbel.UI;

namespace Lumivex.Common;

/// <summary>Invokes a UI event callback only when it is set; its errors pass to the caller.</summary>
public static class EventActionExtensions
{
    public static void SafeCall(this UIAction? action) => action?.Invoke();
    public static void SafeCall<T0>(this UIAction<T0>? action, T0 arg0) => action?.Invoke(arg0);
    public static void SafeCall<T0, T1>(this UIAction<T0, T1>? action, T0 arg0, T1 arg1) => action?.Invoke(arg0, arg1);
    public static void SafeCall<T0, T1, T2>(this UIAction<T0, T1, T2>? action, T0 arg0, T1 arg1, T2 arg2) => action?.Invoke(arg0, arg1, arg2);
}

/// <summary>Invokes an action only when it is set; its errors pass to the caller.</summary>
public static class ActionExtensions
{
    public static void SafeCall(this Action? action) => action?.Invoke();
    public static void SafeCall<T0>(this Action<T0>? action, T0 arg0) => action?.Invoke(arg0);
    public static void SafeCall<T0, T1>(this Action<T0, T1>? action, T0 arg0, T1 arg1) => action?.Invoke(arg0, arg1);
    public static void SafeCall<T0, T1, T2>(this Action<T0, T1, T2>? action, T0 arg0, T1 arg1, T2 arg2) => action?.Invoke(arg0, arg1, arg2);
}

/// <summary>Invokes a function only when it is set, else gives the result type's empty value.</summary>
public static class FuncExtensions
{
    public static TResult? SafeCall<TResult>(this Func<TResult>? func) => func is null ? default : func();
    public static TResult? SafeCall<T0, TResult>(this Func<T0, TResult>? func, T0 arg0) => func is null ? default : func(arg0);
    public static TResult? SafeCall<T0, T1, TResult>(this Func<T0, T1, TResult>? func, T0 arg0, T1 arg1) => func is null ? default : func(arg0, arg1);
    public static TResult? SafeCall<T0, T1, T2, TResult>(this Func<T0, T1, T2, TResult>? func, T0 arg0, T1 arg1, T2 arg2) => func is null ? default : func(arg0, arg1, arg2);
}
