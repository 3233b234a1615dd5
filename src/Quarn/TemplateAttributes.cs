namespace Quarn;

/// <summary>Keeps a public field or property out of templates (derived or computed values).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}

/// <summary>Puts a non-public field or property into templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
}

/// <summary>An asset that templates refer to by its package path.</summary>
public interface IAssetReference
{
    /// <summary>The package path the asset was loaded from; empty when it has none.</summary>
    string AssetPath { get; }
}
