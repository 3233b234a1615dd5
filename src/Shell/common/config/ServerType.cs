/*
 * Selects the server environment from which GameConfig derives hosts and update names. The numbers
 * differ from ChannelType's (Online is 1 there, nOnline is 2 here), so convert through
 * ChannelTable, not by a cast.
 */
namespace NSGameConfig;

// Values are stored in builds and compared by scripts; never renumber.
public enum ServerType
{
    nStabilize = 1,
    nOnline = 2,
    nOfficial = 100,
    nStabilizeNoSDK = 3,
    nOnlineNoSDK = 4,
    nStabilizeQelt = 300,
    nOnlineQelt = 400,
    nStabilizeQeltFaXingQuDao = 500,
    nOnlineQeltFaXingQuDao = 600,
    nYunTestQeltQuDao = 700,
    nOrvYanFaSDK = 800,
    CloseHotUpdate = 999,
    nQuDaoPingCe = 1000,
    nChangeResource = 900,
    nChangeResourceLogo = 1100,
    nOnlineQeltMix = 1200,
    nStabilizeQeltD2 = 2000,
    nOnlineQeltD2 = 2001,
    nStabilizeQeltD4 = 3000,
    nOnlineQeltD4 = 3001,
    nStabilizeQeltDBrim = 4000,
    nOnlineQeltDBrim = 4001,
}
