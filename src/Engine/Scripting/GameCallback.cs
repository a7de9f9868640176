using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// The one way the shell calls game code: whatever the callback throws is logged once, at error level with its
/// stack trace and the name of the call site, and the caller goes on with its next piece of work. An absent
/// callback is skipped. Returns whether the callback ran to its end.
/// </summary>
public static class GameCallback
{
    public static bool Invoke(Action? callback, string site)
    {
        if (callback is null)
        {
            return false;
        }

        try
        {
            callback();
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    public static bool Invoke<T>(Action<T>? callback, T argument, string site)
    {
        if (callback is null)
        {
            return false;
        }

        try
        {
            callback(argument);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    public static bool Invoke<T1, T2>(Action<T1, T2>? callback, T1 first, T2 second, string site)
    {
        if (callback is null)
        {
            return false;
        }

        try
        {
            callback(first, second);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    public static bool Invoke<T1, T2, T3>(Action<T1, T2, T3>? callback, T1 first, T2 second, T3 third, string site)
    {
        if (callback is null)
        {
            return false;
        }

        try
        {
            callback(first, second, third);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    /// <summary>Invokes a hot-fix method without parameters; allocates nothing on the way.</summary>
    public static bool Invoke(IMethod? method, object? instance, string site)
    {
        if (method is null)
        {
            return false;
        }

        try
        {
            method.Invoke0(instance);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    /// <summary>Invokes a one-parameter hot-fix method with a pre-boxed argument; allocates nothing on the way.</summary>
    public static bool Invoke(IMethod? method, object? instance, object? argument, string site)
    {
        if (method is null)
        {
            return false;
        }

        try
        {
            method.Invoke1(instance, argument);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    /// <summary>Invokes a hot-fix method with an argument array.</summary>
    public static bool Invoke(IMethod? method, object? instance, object?[]? arguments, string site)
    {
        if (method is null)
        {
            return false;
        }

        try
        {
            method.Invoke(instance, arguments);
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return false;
        }
    }

    /// <summary>
    /// Calls every handler of an event in turn, each through the guard, so one handler that throws neither stops the
    /// others nor reaches the code that raised the event.
    /// </summary>
    public static void InvokeEach<T>(Action<T>? handlers, T argument, string site)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Invoke((Action<T>)handler, argument, site);
        }
    }

    /// <summary>Calls game code that gives a result; <paramref name="fallback"/> when it throws.</summary>
    public static TResult Call<TResult>(Func<TResult>? function, TResult fallback, string site)
    {
        if (function is null)
        {
            return fallback;
        }

        try
        {
            return function();
        }
        catch (Exception exception)
        {
            Report(exception, site);
            return fallback;
        }
    }

    /// <summary>Logs what game code threw, unwrapped from reflection so the game's own frames lead the trace.</summary>
    public static void Report(Exception exception, string site)
    {
        while (exception is TargetInvocationException { InnerException: { } inner })
        {
            exception = inner;
        }

        Log.Exception(exception, site);
    }
}
