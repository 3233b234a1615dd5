namespace Quarn.Assets;

/// <summary>One bundle as the manifest records it.</summary>
public sealed record AssetBundleInfo(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, bool HasVariant = false);
