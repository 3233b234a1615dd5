using Quarn.UI.Events;

namespace App.UI;

/// <summary>Raised by <see cref="ScrollPage"/> with the index of the page it moved to.</summary>
public sealed class ScrollPageEvent : UIEvent<int>
{
}
