using Quarn.UI.Events;

namespace App.UI;

/// <summary>Raised for each picture shown, so that the scripts load its sprite.</summary>
public class SpriteSetEvent : UIEvent<EmojiCBInfo>
{
}
