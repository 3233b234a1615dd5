/*
 * Identifies the edition a build belongs to. ChannelTypeNames.Parse accepts a member's exact name
 * or its number, so "OnlineQelt" and "5" give the same edition, and renaming or renumbering a
 * member changes what existing channel files select.
 */
namespace GameChannel;

/// <summary>The accepted channel names; the build's channel file holds one member name.</summary>
public enum ChannelType
{
    Test = 0,
    Online = 1,
    Stabilize = 2,
    Official = 3,
    StabilizeQelt = 4,
    OnlineQelt = 5,
    StabilizeNoSDK = 6,
    OnlineNoSDK = 7,
    CloseHotUpdate = 8,
    OrvYanFaSDK = 9,
    StabilizeQeltFaXingQuDao = 10,
    OnlineQeltFaXingQuDao = 11,
    YunTestQeltQuDao = 12,
    QuDaoPingCe = 13,
    ChangeResources = 14,
    ChangeResourcesLogo = 15,
    OnlineQeltMix = 16,
    StabilizeQeltD2 = 17,
    OnlineQeltD2 = 18,
    StabilizeQeltD4 = 19,
    OnlineQeltD4 = 20,
    StabilizeQeltDBrim = 21,
    OnlineQeltDBrim = 22,
}
