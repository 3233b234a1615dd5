using Quarn;
using Quarn.Scenes;

/// <summary>
/// The messenger's scene behaviour: survives scene changes itself and clears the messenger's
/// non-permanent events after every completed scene load.
/// </summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void OnSceneLoaded(Scene scene) => Messenger.Cleanup();
}
