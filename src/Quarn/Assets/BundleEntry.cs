namespace Quarn.Assets;

/// <summary>One row of a bundle's entry table.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, byte[] Meta, long Offset, long Length);
