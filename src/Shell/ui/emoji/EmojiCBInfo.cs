using Quarn;

namespace App.UI;

/// <summary>The picture event's argument: the image object to fill and the URL its tag names.</summary>
public class EmojiCBInfo
{
    public GameObject oGameObject;
    public string sUrl;

    public EmojiCBInfo(GameObject oGameObject, string sUrl)
    {
        this.oGameObject = oGameObject;
        this.sUrl = sUrl;
    }
}
