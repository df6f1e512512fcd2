using System.Reflection;

namespace Lumek.Tests.Support;

/// <summary>Reads and writes a component's serialised fields by name, as a template would set them.</summary>
public static class Fields
{
    private static FieldInfo Find(object target, string name)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } f) return f;
        throw new MissingFieldException(target.GetType().Name, name);
    }

    public static void Set(object target, string name, object? value) => Find(target, name).SetValue(target, value);

    public static T Get<T>(object target, string name) => (T)Find(target, name).GetValue(target)!;
}
