using System.Globalization;
using System.Numerics;
using Quarn;

namespace App.UI;

/// <summary>
/// Shakes a UI element around its start position for a budget of frames. The shake position
/// replaces the local position (z 0). Shaking is switched on and off for all UI shakers at once.
/// </summary>
public class UIShake : Shaker
{
    public static bool bIsshakeUI;

    public Vector3 tInitPos;

    private bool _homeKnown;

    protected override bool Shaking
    {
        get => bIsshakeUI;
        set => bIsshakeUI = value;
    }

    /// <summary>The shaker on oTran's object, added when missing; none for none.</summary>
    public static UIShake? GetUIShare(Transform? oTran) => oTran == null ? null : oTran.GameObject.GetOrAddComponent<UIShake>();

    /// <summary>Switches shaking for every UI shaker; switching off puts this element back home.</summary>
    public void ShowShakeUI(bool bIsshakeUI)
    {
        UIShake.bIsshakeUI = bIsshakeUI;
        if (!bIsshakeUI)
            Rest();
    }

    protected override void Prepare()
    {
        if (_homeKnown)
            return;
        _homeKnown = true;
        tInitPos = Transform.LocalPosition;
    }

    protected override void Move(float x, float y) => Transform.LocalPosition = new Vector3(x, y, 0);

    protected override void Rest() => Transform.LocalPosition = tInitPos;

    protected override void OnPhase() => Logger.Log("nFrameTime:" + nFrameTime.ToString(CultureInfo.InvariantCulture));
}
