using Quarn;

namespace App.UI;

/// <summary>
/// The oscillation and frame budget the UI and camera shakers share: each frame the budget falls
/// by 0.5 and the phase bounces between about 0.01 and 1; a shake started with t lasts about 2t
/// frames. What is moved, and the switch shared by all shakers of a kind, are the subclass's.
/// </summary>
public abstract class Shaker : Behaviour
{
    public float nShakeTime = 1;
    public float nShakeMax = 1;
    public float nFrameTime;
    public float nShakeX = 0.005f;
    public float nShakeY = 0.005f;
    public int nAdd = 1;

    /// <summary>The switch shared by every shaker of this kind.</summary>
    protected abstract bool Shaking { get; set; }

    public void OnShakeTime(float nShakeTime, float nShakeX, float nShakeY)
    {
        // Shaken in the frame it was added, before Start: take what to return to now.
        Prepare();
        Shaking = true;
        this.nShakeTime = nShakeTime;
        this.nShakeX = nShakeX;
        this.nShakeY = nShakeY;
        nShakeMax = nShakeTime * 2;
        nFrameTime = 1;
        nAdd = -1;
        Move(nShakeX, nShakeY);
    }

    /// <summary>Takes what the shake returns to (the start position, the camera) the first time.</summary>
    protected abstract void Prepare();

    /// <summary>Puts the shaken thing at an offset.</summary>
    protected abstract void Move(float x, float y);

    /// <summary>Puts the shaken thing back at rest.</summary>
    protected abstract void Rest();

    /// <summary>Called each shaking frame after the phase moved.</summary>
    protected virtual void OnPhase()
    {
    }

    protected override void Start() => Prepare();

    protected override void Update()
    {
        if (!Shaking || nShakeTime <= 0)
            return;
        nShakeTime -= 0.5f;
        nFrameTime += nAdd / nShakeMax * 1.5f;
        if (nFrameTime >= 1f)
        {
            nFrameTime = 1f;
            nAdd = -1;
        }
        else if (nFrameTime <= 0.01f)
        {
            nFrameTime = -nFrameTime;
            nAdd = 1;
        }
        OnPhase();
        if (nShakeTime <= 0)
        {
            Rest();
            Shaking = false;
            nShakeTime = 1;
            nFrameTime = 0;
            nAdd = 1;
            return;
        }
        Move(nShakeX * ((2f * nFrameTime) - 1f), nShakeY * ((2f * nFrameTime) - 1f));
    }
}
