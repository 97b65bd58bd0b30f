namespace Kite.Engine.Templates;

/// <summary>Lets templates set a non-public field of a component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
