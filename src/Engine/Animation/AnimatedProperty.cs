/*
 * Turns a property name from a clip into a delegate that writes one float, so the name is parsed
 * and the member looked up once and the delegate can then be called for each sample. Resolve tries
 * the fixed names first, then splits Component.Member and searches by reflection; Convertible
 * decides which member types qualify and Convert makes the value to store. A name that cannot be
 * bound gives null and a problem text rather than an exception.
 */
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Resolves the float a clip's property track writes on a node. Built in: "localPosition.x|y|z",
/// "localEulerAngles.x|y|z", "localScale.x|y|z", "localScale" (all three axes) and "active" (above 0.5 is active). Any other name has the form
/// "Component.Member": the first component on the node whose type name is "Component", and its float, int or
/// bool property or field "Member" (public or not).
/// </summary>
public static class AnimatedProperty
{
    public static Action<float>? Resolve(Node node, string property, out string? problem)
    {
        problem = null;
        switch (property)
        {
            case "localPosition.x": return v => node.LocalPosition = node.LocalPosition with { X = v };
            case "localPosition.y": return v => node.LocalPosition = node.LocalPosition with { Y = v };
            case "localPosition.z": return v => node.LocalPosition = node.LocalPosition with { Z = v };
            case "localScale": return v => node.LocalScale = new System.Numerics.Vector3(v);
            case "localScale.x": return v => node.LocalScale = node.LocalScale with { X = v };
            case "localScale.y": return v => node.LocalScale = node.LocalScale with { Y = v };
            case "localScale.z": return v => node.LocalScale = node.LocalScale with { Z = v };
            case "localEulerAngles.x": return v => node.LocalEulerAngles = node.LocalEulerAngles with { X = v };
            case "localEulerAngles.y": return v => node.LocalEulerAngles = node.LocalEulerAngles with { Y = v };
            case "localEulerAngles.z": return v => node.LocalEulerAngles = node.LocalEulerAngles with { Z = v };
            // SetActive is called just when the state differs, so a track sampled every frame does
            // not switch an already active node on again.
            case "active": return v => { bool on = v > 0.5f; if (node.ActiveSelf != on) node.SetActive(on); };
        }
        var dot = property.IndexOf('.');
        // The first dot splits the name, and both sides must be non-empty: "Door", ".Open" and
        // "Door." are refused here.
        if (dot <= 0 || dot == property.Length - 1)
        {
            problem = $"'{property}' is neither a transform property nor Component.Member";
            return null;
        }
        var typeName = property[..dot];
        var member = property[(dot + 1)..];
        // The delegate keeps this instance, so a component replaced later needs a new Resolve.
        var comp = node.Components.FirstOrDefault(c => c.GetType().Name == typeName);
        if (comp is null)
        {
            problem = $"no component {typeName} on '{node.Name}'";
            return null;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = comp.GetType();
        var prop = type.GetProperty(member, flags);
        // Properties win over fields; one without a setter or of another type falls through to the
        // field lookup.
        if (prop is { CanWrite: true } && Convertible(prop.PropertyType))
            return v => prop.SetValue(comp, Convert(v, prop.PropertyType));
        var field = type.GetField(member, flags);
        if (field is not null && !field.IsInitOnly && Convertible(field.FieldType))
            return v => field.SetValue(comp, Convert(v, field.FieldType));
        problem = $"{typeName} has no writable float, int or bool member '{member}'";
        return null;
    }

    private static bool Convertible(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool);

    /// <summary>
    /// Each arm boxes its own type, which SetValue needs. Round takes halves to the even number, so
    /// 2.5 stores 2. The last arm serves bool, so a type added to Convertible needs an arm here
    /// too.
    /// </summary>
    private static object Convert(float v, Type t) =>
        t == typeof(float) ? v : t == typeof(double) ? (double)v : t == typeof(int) ? (int)MathF.Round(v) : v > 0.5f;
}
