namespace App.UI;

/// <summary>The oscillation the UI and camera shakers share: a phase bouncing between about 0.01 and 1.</summary>
internal static class ShakePhase
{
    public static void Step(ref float nFrameTime, ref int nAdd, float nShakeMax)
    {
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
    }

    /// <summary>The offset for an amplitude: −amplitude at phase 0, +amplitude at phase 1.</summary>
    public static float Offset(float amplitude, float nFrameTime) => amplitude * ((2f * nFrameTime) - 1f);
}
