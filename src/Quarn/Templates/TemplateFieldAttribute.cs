namespace Quarn.Templates;

/// <summary>Puts a non-public field or property into templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
}
