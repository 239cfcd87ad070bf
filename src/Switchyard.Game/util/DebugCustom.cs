/*
 * Logging calls do nothing with their arguments, though callers still evaluate them, while the
 * assertions have no build condition and throw AssertionFailedException when their condition is
 * false.
 */
using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>Logging that is switched off (callers still pass their texts) and assertions that raise.</summary>
public static class DebugCustom
{
    public static void Log(object? content)
    {
    }

    public static void LogFormat(string format, params object?[] args)
    {
    }

    public static void LogError(object? content)
    {
    }

    public static void LogWarning(object? content)
    {
    }

    public static void LogWarning(object? message, SceneObject? context)
    {
    }

    public static void LogWarning(SceneObject? context, string format, params object?[] args)
    {
    }

    public static void ShowLog(object? content)
    {
    }

    public static void ShowLog(object? content, object? content2)
    {
    }

    public static void Assert(bool condition)
    {
        if (!condition)
        {
            throw new AssertionFailedException("Assertion failed");
        }
    }

    /// <summary>
    /// A call with a message and no further arguments binds here, not to the params overload, so
    /// braces in the text stay literal.
    /// </summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            throw new AssertionFailedException(message);
        }
    }

    public static void Assert(bool condition, string format, params object?[] args)
    {
        if (!condition)
        {
            // Formatting runs only on failure: "{0} of {1}" with 2 and 5 gives "2 of 5". A
            // malformed format raises FormatException instead.
            throw new AssertionFailedException(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }
    }
}

/// <summary>The error a failed <see cref="DebugCustom.Assert(bool)"/> raises.</summary>
public sealed class AssertionFailedException(string message) : Exception(message);
