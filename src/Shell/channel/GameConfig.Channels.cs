using GameChannel;

namespace NSGameConfig;

// The configuration's channel lookups live with the channels: the configuration itself knows no
// channel, so the two folders depend one way only (channels on configuration).
public static partial class GameConfig
{
    /// <summary>Stores the channel type's server type and builds its channel variant.</summary>
    public static BaseChannel GetChannel(ChannelType platName)
    {
        var entry = ChannelTable.Find(platName);
        if (entry.ServerType is { } serverType)
            m_eServerType = serverType;
        return entry.Create();
    }

    /// <summary>Stores the channel type's server type without building a variant.</summary>
    public static void SetServerType(ChannelType channelType) =>
        m_eServerType = ChannelTable.Find(channelType).ServerType ?? ServerType.nStabilize;
}
