using System.Globalization;
using System.Numerics;
using Quarn;

namespace App.UI;

/// <summary>
/// Shakes a UI element around its start position. The budget is counted in frames: a shake
/// started with t lasts about 2t frames. Shaking is switched on and off for all UI shakers at once.
/// </summary>
public class UIShake : Behaviour
{
    public static bool bIsshakeUI;

    public float nShakeTime = 1;
    public float nShakeMax = 1;
    public float nFrameTime;
    public float nShakeX = 0.005f;
    public float nShakeY = 0.005f;
    public int nAdd = 1;
    public Vector3 tInitPos;

    private bool _homeKnown;

    /// <summary>The shaker on oTran's object, added when missing; none for none.</summary>
    public static UIShake? GetUIShare(Transform? oTran) => oTran == null ? null : oTran.GameObject.GetOrAddComponent<UIShake>();

    public void OnShakeTime(float nShakeTime, float nShakeX, float nShakeY)
    {
        // Shaken in the frame it was added, before Start: the home position is the one before the shake.
        RememberHome();
        bIsshakeUI = true;
        this.nShakeTime = nShakeTime;
        this.nShakeX = nShakeX;
        this.nShakeY = nShakeY;
        nShakeMax = nShakeTime * 2;
        nFrameTime = 1;
        nAdd = -1;
        Transform.LocalPosition = new Vector3(nShakeX, nShakeY, 0);
    }

    /// <summary>Switches shaking for every UI shaker; switching off puts this element back home.</summary>
    public void ShowShakeUI(bool bIsshakeUI)
    {
        UIShake.bIsshakeUI = bIsshakeUI;
        if (!bIsshakeUI)
            Transform.LocalPosition = tInitPos;
    }

    protected override void Start() => RememberHome();

    protected override void Update()
    {
        if (!bIsshakeUI || nShakeTime <= 0)
            return;
        nShakeTime -= 0.5f;
        ShakePhase.Step(ref nFrameTime, ref nAdd, nShakeMax);
        Logger.Log("nFrameTime:" + nFrameTime.ToString(CultureInfo.InvariantCulture));
        if (nShakeTime <= 0)
        {
            Transform.LocalPosition = tInitPos;
            bIsshakeUI = false;
            nShakeTime = 1;
            nFrameTime = 0;
            nAdd = 1;
            return;
        }
        Transform.LocalPosition = new Vector3(ShakePhase.Offset(nShakeX, nFrameTime), ShakePhase.Offset(nShakeY, nFrameTime), 0);
    }

    private void RememberHome()
    {
        if (_homeKnown)
            return;
        _homeKnown = true;
        tInitPos = Transform.LocalPosition;
    }
}
