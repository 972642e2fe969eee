namespace DepotShift.Platform.Core;

/// <summary>Marks a public field that scene files must not set (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInSceneAttribute : Attribute
{
}
