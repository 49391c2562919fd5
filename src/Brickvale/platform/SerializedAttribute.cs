namespace Brickvale.Platform;

/// <summary>
/// Marks a non-public field as configured data: scene files may set it and copies of an entity carry it.
/// Public instance fields are configured data without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Keeps a public field out of scene files and out of copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute { }
