namespace Quarn.Templates;

/// <summary>An asset that templates refer to by its package path.</summary>
public interface IAssetReference
{
    /// <summary>The package path the asset was loaded from; empty when it has none.</summary>
    string AssetPath { get; }
}
