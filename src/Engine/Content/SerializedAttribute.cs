namespace Engine.Content;

/// <summary>
/// Lets content files set a non-public field or property. Public fields and settable public properties need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Keeps a public field or property out of reach of content files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class NotSerializedAttribute : Attribute { }
