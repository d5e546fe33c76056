namespace PebbleTown.Core;

/// <summary>A logging facade kept for call sites that want to log in development only; every call does nothing.</summary>
public static class GameDebugLog
{
    public static void Log(object? message)
    {
    }

    public static void Log(object? message, object? context)
    {
    }

    public static void LogWarning(object? message)
    {
    }

    public static void LogWarning(object? message, object? context)
    {
    }
}
