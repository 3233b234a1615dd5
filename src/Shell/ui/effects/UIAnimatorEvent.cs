using Quarn.UI.Events;

namespace App.UI;

/// <summary>An animation event's name, for the scripts to listen to.</summary>
public class UIAnimatorEvent : UIEvent<string>
{
}
