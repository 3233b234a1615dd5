namespace App.GameSDKTool;

/// <summary>Placeholder for the light game SDK; it has nothing to release.</summary>
public sealed class LightGameSDKManager : Singleton<LightGameSDKManager>
{
    public override void Dispose()
    {
    }
}
