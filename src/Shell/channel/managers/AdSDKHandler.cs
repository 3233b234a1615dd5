using Quarn;

namespace App.AdSdk;

/// <summary>Placeholder scene behaviour for an advertising SDK.</summary>
public sealed class AdSDKHandler : Behaviour
{
}
