using Quarn;
using Quarn.UI;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// Free picture objects by picture name, so that changing texts reuses them. Released images
/// stay children of their last text; one destroyed with it is skipped when taken again.
/// </summary>
public sealed class EmojiPool
{
    private static EmojiPool? s_instance;

    /// <summary>Free images by object name; the last released is taken first.</summary>
    public Dictionary<string, Stack<Image>> dic = new(StringComparer.Ordinal);

    /// <summary>Images ever created by the pool.</summary>
    public int elementCount;

    public static EmojiPool Instance => s_instance ??= new EmojiPool();

    /// <summary>A free image of that name, or a new one.</summary>
    public Image Get(string name)
    {
        name ??= string.Empty;
        if (dic.TryGetValue(name, out var free))
        {
            while (free.TryPop(out var image))
            {
                if (QuarnObject.IsAlive(image) && QuarnObject.IsAlive(image.GameObject))
                    return image;
            }
        }
        return CreateImage(name);
    }

    public void Release(Image? image)
    {
        if (!QuarnObject.IsAlive(image))
            return;
        var go = image.GameObject;
        if (!dic.TryGetValue(go.Name, out var free))
        {
            free = new Stack<Image>();
            dic[go.Name] = free;
        }
        free.Push(image);
        go.SetActive(false);
    }

    /// <summary>A new UI image object of that name that pointer hit tests pass through.</summary>
    public Image CreateImage(string name)
    {
        var go = new GameObject(name ?? string.Empty, typeof(RectTransform), typeof(Image));
        var image = go.GetComponent<Image>()!;
        image.RaycastTarget = false;
        elementCount++;
        return image;
    }

    /// <summary>Forgets the process-wide pool (tests; a host that disposes its engine).</summary>
    internal static void ResetInstance() => s_instance = null;
}
