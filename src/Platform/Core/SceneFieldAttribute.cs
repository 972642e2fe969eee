namespace DepotShift.Platform.Core;

/// <summary>Marks a non-public field that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}
