namespace Engine;

/// <summary>Marks a private field as part of an object's copied and loaded state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
