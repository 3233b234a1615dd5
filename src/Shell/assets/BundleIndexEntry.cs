using Quarn.Assets;

namespace AssetBundles;

/// <summary>One bundle of the index: the stat its file had when its content was found equal to <see cref="Hash"/>.</summary>
internal readonly record struct BundleIndexEntry(BundleFileStat Stat, Hash128 Hash);
