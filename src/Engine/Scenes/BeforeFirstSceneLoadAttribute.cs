namespace Engine;

/// <summary>
/// Marks a public static method without parameters that each runtime calls once, just before it
/// reads its first scene, so that a framework can fill its registries before any scene component
/// wakes. Only assemblies loaded at that moment are searched.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute;
