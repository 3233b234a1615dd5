using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI.Typography;
using Shell.Testing;

namespace Shell.Tests.UI;

/// <summary>The shell on a stepped UI scene with emoji texts; disposing resets the process-wide pool.</summary>
internal sealed class EmojiScene : IDisposable
{
    public const string Smile = "<quad url=ui/emoji/smile.png size=32 width=1 />";

    public EmojiScene(int screenWidth = 750, int screenHeight = 1334)
    {
        EmojiPool.ResetInstance();
        Shell = new ShellFixture();
        Scene = new UIScene(Shell.Host, screenWidth, screenHeight);
    }

    public ShellFixture Shell { get; }

    public UIScene Scene { get; }

    public List<(GameObject Image, string Url)> Sprites { get; } = [];

    public List<string> Clicks { get; } = [];

    /// <summary>A 24-point text of <paramref name="size"/> design units at <paramref name="position"/> from the canvas centre, recording both events.</summary>
    public UIEmojiText Text(string value, Vector2? size = null, Vector2 position = default, Vector2? pivot = null, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var go = Scene.Child("Chat", typeof(UIEmojiText));
        UIScene.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size ?? new Vector2(600, 200), position, pivot);
        var text = go.GetComponent<UIEmojiText>()!;
        text.FontSize = 24;
        text.Alignment = alignment;
        text.onSetSpriteCallback.AddListener(info => Sprites.Add((info.oGameObject, info.sUrl)));
        text.onClickHyperLink.AddListener(Clicks.Add);
        text.text = value;
        return text;
    }

    /// <summary>Two frames: the mesh is built at the end of the first, pictures and links made in the second.</summary>
    public void Settle() => Scene.Frame(2);

    /// <summary>The screen point of a point in the text's generator pixel space (relative to its pivot).</summary>
    public static Vector2 ScreenOf(UIEmojiText text, Vector2 pixels)
    {
        var pivot = text.RectTransform.Position;
        return new Vector2(pivot.X + pixels.X, pivot.Y + pixels.Y);
    }

    public void Dispose()
    {
        Scene.Dispose();
        Shell.Dispose();
        EmojiPool.ResetInstance();
    }
}
