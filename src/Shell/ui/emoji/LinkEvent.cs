using Quarn.UI.Events;

namespace App.UI;

/// <summary>Raised with a link's target when the link is clicked.</summary>
public class LinkEvent : UIEvent<string>
{
}
