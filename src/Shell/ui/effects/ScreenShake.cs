using Quarn;
using Quarn.UI;

namespace App.UI;

/// <summary>
/// Shakes a camera's picture by moving its normalized viewport; the same oscillation and frame
/// budget as <see cref="UIShake"/>. Shaking is switched on and off for all camera shakers at once.
/// </summary>
public class ScreenShake : Behaviour
{
    public static bool bIsshakeCamera;

    public float nShakeTime = 1;
    public float nShakeMax = 1;
    public float nFrameTime;
    public float nShakeX = 0.005f;
    public float nShakeY = 0.005f;
    public int nAdd = 1;
    public Camera? cam;

    /// <summary>The shaker on oTran's object, added when missing; none for none.</summary>
    public static ScreenShake? GetScreenShake(Transform? oTran) => oTran == null ? null : oTran.GameObject.GetOrAddComponent<ScreenShake>();

    public void OnShakeTime(float nShakeTime, float nShakeX, float nShakeY)
    {
        // Shaken in the frame it was added, before Start: find the camera now.
        FindCamera();
        bIsshakeCamera = true;
        this.nShakeTime = nShakeTime;
        this.nShakeX = nShakeX;
        this.nShakeY = nShakeY;
        nShakeMax = nShakeTime * 2;
        nFrameTime = 1;
        nAdd = -1;
        SetViewport(nShakeX, nShakeY);
    }

    protected override void Start() => FindCamera();

    protected override void Update()
    {
        if (!bIsshakeCamera || nShakeTime <= 0)
            return;
        nShakeTime -= 0.5f;
        ShakePhase.Step(ref nFrameTime, ref nAdd, nShakeMax);
        if (nShakeTime <= 0)
        {
            SetViewport(0, 0);
            bIsshakeCamera = false;
            nShakeTime = 1;
            nFrameTime = 0;
            nAdd = 1;
            return;
        }
        SetViewport(ShakePhase.Offset(nShakeX, nFrameTime), ShakePhase.Offset(nShakeY, nFrameTime));
    }

    private void FindCamera()
    {
        if (!QuarnObject.IsAlive(cam))
            cam = GameObject.GetComponent<Camera>();
    }

    private void SetViewport(float x, float y)
    {
        if (QuarnObject.IsAlive(cam))
            cam.Rect = new Rect(x, y, 1, 1);
    }
}
