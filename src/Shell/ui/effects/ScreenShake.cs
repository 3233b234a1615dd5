using Quarn;
using Quarn.UI;

namespace App.UI;

/// <summary>
/// Shakes a camera's picture by moving its normalized viewport; the same oscillation and frame
/// budget as <see cref="UIShake"/>. Shaking is switched on and off for all camera shakers at once.
/// </summary>
public class ScreenShake : Shaker
{
    public static bool bIsshakeCamera;

    public Camera? cam;

    protected override bool Shaking
    {
        get => bIsshakeCamera;
        set => bIsshakeCamera = value;
    }

    /// <summary>The shaker on oTran's object, added when missing; none for none.</summary>
    public static ScreenShake? GetScreenShake(Transform? oTran) => oTran == null ? null : oTran.GameObject.GetOrAddComponent<ScreenShake>();

    /// <summary>Without a camera set, the one on this object.</summary>
    protected override void Prepare()
    {
        if (!QuarnObject.IsAlive(cam))
            cam = GameObject.GetComponent<Camera>();
    }

    protected override void Move(float x, float y)
    {
        if (QuarnObject.IsAlive(cam))
            cam.Rect = new Rect(x, y, 1, 1);
    }

    protected override void Rest() => Move(0, 0);
}
