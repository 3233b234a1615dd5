using Quarn;

namespace App.UI;

/// <summary>Kept so that screens naming it still load; it does nothing.</summary>
public class FPS : Behaviour
{
}
