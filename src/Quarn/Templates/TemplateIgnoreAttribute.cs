namespace Quarn.Templates;

/// <summary>Keeps a public field or property out of templates (derived or computed values).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}
