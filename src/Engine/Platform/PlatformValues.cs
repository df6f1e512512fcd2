/*
 * Turns loosely typed platform answers into the types callers ask for, and runs instance methods
 * on objects that have no bridge. A typed PlatformObject.Call first gets its raw result, through
 * the bridge or InvokeDirect, and then passes it to Convert. Failures of both steps surface as
 * PlatformException with the class and member named. No state is kept.
 */
using System.Globalization;

namespace Engine.Platform;

/// <summary>Conversions between what a desktop implementation answers and what the caller asked for.</summary>
internal static class PlatformValues
{
    /// <summary>
    /// An exact match passes through, null becomes default(T) (0 for int, null for string), and
    /// other values are converted with the invariant culture. A long 5 asked for as int gives 5,
    /// while 300 asked for as byte overflows and ends as BadResult.
    /// </summary>
    public static T Convert<T>(object? value, string className, string member)
    {
        if (value is T t) return t;
        if (value is null)
        {
            // A method that answers nothing gives the empty value, as an empty platform answer does.
            return default!;
        }
        // ChangeType cannot target a nullable type, so int? is converted as int and the cast to T
        // wraps it again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target == typeof(string)) return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
            if (target == typeof(bool) && value is string s) return (T)(object)bool.Parse(s);
            if (target.IsPrimitive || target == typeof(decimal))
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new PlatformException(PlatformFailure.BadResult, className, member,
                $"{className}.{member} answered {value.GetType().Name} '{value}', not {typeof(T).Name}", e);
        }
        // Reached when the target is neither string, primitive nor decimal, such as an enum or a
        // class the value does not already match.
        throw new PlatformException(PlatformFailure.BadResult, className, member,
            $"{className}.{member} answered {value.GetType().Name}, not {typeof(T).Name}");
    }

    public static object? InvokeDirect(PlatformObject target, string method, object?[] args)
    {
        bool found;
        object? result;
        // A PlatformException from a nested call is rethrown unchanged, so it keeps its own
        // failure kind and member instead of being wrapped as CallFailed.
        try { found = target.TryInvoke(method, args, out result); }
        catch (PlatformException) { throw; }
        catch (Exception e)
        {
            throw new PlatformException(PlatformFailure.CallFailed, target.ClassName, method,
                $"{target.ClassName}.{method} failed: {e.Message}", e);
        }
        if (!found)
        {
            var msg = $"platform method not found: {target.ClassName}.{method} ({args.Length} arguments) has no desktop implementation";
            Log.Warn(msg);
            throw new PlatformException(PlatformFailure.MethodNotFound, target.ClassName, method, msg);
        }
        return result;
    }

    /// <summary>
    /// Quotes strings to tell "1" from the number 1, and formats numbers the same way on every
    /// machine.
    /// </summary>
    public static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            string s => $"\"{s}\"",
            PlatformObject o => o.ClassName,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        }));
}
