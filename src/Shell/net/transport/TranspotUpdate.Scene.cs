using Quarn;

namespace Session.Client;

// Placement in the scene: its own object "Socket", which survives scene loads and is destroyed
// by the dispatcher itself once its session is over.
public sealed partial class TranspotUpdate : Behaviour
{
    internal const string ObjectName = "Socket";

    /// <summary>The scene object is gone (or going, at the end of this frame).</summary>
    internal bool IsRemoved { get; private set; }

    /// <summary>Creates the "Socket" object with a dispatcher; main thread.</summary>
    public static TranspotUpdate Init()
    {
        var owner = new GameObject(ObjectName, typeof(TranspotUpdate));
        GameObject.DontDestroyOnLoad(owner);
        return owner.GetComponent<TranspotUpdate>()!;
    }

    protected override void FixedUpdate() => Step();

    private void RemoveSelf()
    {
        IsRemoved = true;
        QuarnObject.Destroy(GameObject);
    }
}
