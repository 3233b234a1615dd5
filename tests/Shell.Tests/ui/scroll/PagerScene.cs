using System.Numerics;
using App.UI;
using Quarn.UI;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Shell.Tests.UI;

/// <summary>
/// The shell on a stepped 750 × 1334 screen (one canvas unit a pixel) with a 600 × 800 pager
/// centred on it: a horizontal scroll view whose content is laid out by a horizontal layout
/// group and sized by a fitter, each page 600 wide and as tall as the view.
/// </summary>
internal sealed class PagerScene : IDisposable
{
    public const float PageWidth = 600;
    public const float ViewHeight = 800;

    // The view spans x 75 to 675 and y 267 to 1067 on screen.
    public static readonly Vector2 Centre = new(375, 667);

    public PagerScene()
    {
        Shell = new ShellFixture();
        Ui = new UIScene(Shell.Host);
        var view = Ui.Child("Pager", typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        UIScene.Place(view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(PageWidth, ViewHeight));
        Scroll = view.GetComponent<ScrollRect>()!;
        Scroll.Vertical = false;
        var content = UIScene.Child(view, "Content", typeof(ContentSizeFitter), typeof(HorizontalLayoutGroup));
        Content = UIScene.Place(content, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        content.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        content.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        Scroll.Content = Content;
    }

    public ShellFixture Shell { get; }

    public UIScene Ui { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Content { get; }

    /// <summary>Adds <paramref name="count"/> pages to the content (laid out at the end of the frame, as scripts leave them).</summary>
    public PagerScene Pages(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var page = UIScene.Child(Content.GameObject, "Page" + i, typeof(Image), typeof(LayoutElement));
            page.GetComponent<LayoutElement>()!.PreferredWidth = PageWidth;
        }
        return this;
    }

    /// <summary>The pager on the view, initialised; its page changes go to <paramref name="heard"/>.</summary>
    public ScrollPage Pager(float smooting = 4, float sensitivity = 0, List<int>? heard = null)
    {
        var pager = ScrollPage.GetScrollPage(Scroll.Transform)!;
        pager.Init(smooting, sensitivity);
        if (heard != null)
            pager.OnPageChanged.AddListener(heard.Add);
        return pager;
    }

    /// <summary>A vertical list filling page <paramref name="page"/>, 2000 tall, nested in the pager.</summary>
    public (VHScrollRect List, RectTransform Content) NestedList(int page)
    {
        var pageObject = Content.GetChild(page).GameObject;
        var view = UIScene.Child(pageObject, "List", typeof(Image), typeof(RectMask2D));
        UIScene.Place(view, Vector2.Zero, Vector2.One, Vector2.Zero);
        var list = VHScrollRect.GetScroll(view.Transform)!;
        list.Horizontal = false;
        var content = UIScene.Place(UIScene.Child(view, "Items", typeof(Image)), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 2000), Vector2.Zero, new Vector2(0.5f, 1));
        list.Content = content;
        list.InitScroll(Scroll);
        return (list, content);
    }

    public void Frame(int count = 1) => Ui.Frame(count);

    /// <summary>Steps until the pager's glide ends; the frames it took.</summary>
    public int Settle(ScrollPage pager, int limit = 120)
    {
        int frames = 0;
        while (!pager.stopMove && frames < limit)
        {
            Frame();
            frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        Ui.Dispose();
        Shell.Dispose();
    }
}
