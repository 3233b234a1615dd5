/*
 * Maps a channel type to the factory of its variant and the server type that goes with it. Find is
 * the way in: it looks the type up in the dictionary and falls back to the test entry when there
 * is no row. That covers a newly added enumeration member too, so a channel type without a row
 * here quietly becomes the test channel. Looking up an entry builds nothing and stores nothing;
 * the caller invokes Create and deals with the server type.
 */
using NSGameConfig;

namespace GameChannel;

/// <summary>Which variant each channel type builds and which server type it stores.</summary>
internal static class ChannelTable
{
    /// <summary>
    /// ServerType is null only in the test entry, so a caller must handle having none. Create
    /// builds a new variant on each call.
    /// </summary>
    internal readonly record struct Entry(ServerType? ServerType, Func<BaseChannel> Create);

    /// <summary>
    /// Must stay above the dictionary: static initialisers run in textual order, and placed below
    /// it the Test row would copy a default Entry whose Create is null.
    /// </summary>
    private static readonly Entry s_test = new(null, () => new TestChannel());

    /// <summary>
    /// Each row pairs three names by hand, and the compiler does not check that they match. A key
    /// written twice raises no error either: the later row replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<ChannelType, Entry> s_entries = new()
    {
        [ChannelType.Test] = s_test,
        [ChannelType.Online] = new(ServerType.nOnline, () => new OnlineChannel()),
        [ChannelType.Stabilize] = new(ServerType.nStabilize, () => new StabilizeChannel()),
        [ChannelType.Official] = new(ServerType.nOfficial, () => new OfficialChannel()),
        [ChannelType.StabilizeQelt] = new(ServerType.nStabilizeQelt, () => new StabilizeQeltChannel()),
        [ChannelType.OnlineQelt] = new(ServerType.nOnlineQelt, () => new OnlineQeltChannel()),
        [ChannelType.StabilizeNoSDK] = new(ServerType.nStabilizeNoSDK, () => new StabilizeNoSDKChannel()),
        [ChannelType.OnlineNoSDK] = new(ServerType.nOnlineNoSDK, () => new OnlineNoSDKChannel()),
        [ChannelType.CloseHotUpdate] = new(ServerType.CloseHotUpdate, () => new CloseHotUpdateChannel()),
        [ChannelType.OrvYanFaSDK] = new(ServerType.nOrvYanFaSDK, () => new OrvYanFaChannel()),
        [ChannelType.StabilizeQeltFaXingQuDao] = new(ServerType.nStabilizeQeltFaXingQuDao, () => new StabilizeQeltFaXingQuDaoChannel()),
        [ChannelType.OnlineQeltFaXingQuDao] = new(ServerType.nOnlineQeltFaXingQuDao, () => new OnlineQeltFaXingQuDaoChannel()),
        [ChannelType.YunTestQeltQuDao] = new(ServerType.nYunTestQeltQuDao, () => new YunTestQeltFaXingQuDaoChannel()),
        [ChannelType.QuDaoPingCe] = new(ServerType.nQuDaoPingCe, () => new QuDaoPingCeChannel()),
        [ChannelType.ChangeResources] = new(ServerType.nChangeResource, () => new ChangeResourceChannel()),
        [ChannelType.ChangeResourcesLogo] = new(ServerType.nChangeResourceLogo, () => new ChangeResourceLogoChannel()),
        [ChannelType.OnlineQeltMix] = new(ServerType.nOnlineQeltMix, () => new OnlineQeltMixChannel()),
        [ChannelType.StabilizeQeltD2] = new(ServerType.nStabilizeQeltD2, () => new StabilizeQeltD2Channel()),
        [ChannelType.OnlineQeltD2] = new(ServerType.nOnlineQeltD2, () => new OnlineQeltD2Channel()),
        [ChannelType.StabilizeQeltD4] = new(ServerType.nStabilizeQeltD4, () => new StabilizeQeltD4Channel()),
        [ChannelType.OnlineQeltD4] = new(ServerType.nOnlineQeltD4, () => new OnlineQeltD4Channel()),
        [ChannelType.StabilizeQeltDBrim] = new(ServerType.nStabilizeQeltDBrim, () => new StabilizeQeltDBrimChannel()),
        [ChannelType.OnlineQeltDBrim] = new(ServerType.nOnlineQeltDBrim, () => new OnlineQeltDBrimChannel()),
    };

    /// <summary>The entry of a channel type; values outside the enumeration get the test entry.</summary>
    internal static Entry Find(ChannelType type) => s_entries.TryGetValue(type, out var entry) ? entry : s_test;
}
