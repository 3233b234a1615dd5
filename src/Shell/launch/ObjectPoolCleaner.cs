/// <summary>
/// Clears the shared object pools when a scene loads. The shell has no shared pools yet, so for
/// now it only lives across scene changes under "Boot".
/// </summary>
public sealed class ObjectPoolCleaner : MonoSingleton<ObjectPoolCleaner>
{
}
