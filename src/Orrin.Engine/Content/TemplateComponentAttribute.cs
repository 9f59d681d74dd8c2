namespace Orrin.Engine.Content;

/// <summary>Marks a scene component that templates may build. Templates come from downloaded
/// archives, so no other component type can be named in one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute { }
