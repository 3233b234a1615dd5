using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    private const float PageWidth = 750, PageHeight = 1334;

    /// <summary>A horizontal scroll view over two pages with a pager on it, and a page switch on each page.</summary>
    private static (ScrollRect Pager, GameObject First, GameObject Second) BuildPager(GameObject canvas)
    {
        var pagerObject = Node(canvas, "Pager", 0, 0, PageWidth, PageHeight);
        Stretch(pagerObject);
        var scroll = pagerObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        var pages = Node(pagerObject, "Pages", 0, 0, 2 * PageWidth, PageHeight);
        scroll.Content = (RectTransform)pages.Transform;
        var first = Node(pages, "Page1", 0, 0, PageWidth, PageHeight);
        var second = Node(pages, "Page2", PageWidth, 0, PageWidth, PageHeight);
        // Centred, as a full-screen panel is: the notch tool moves its body by local position.
        var secondRect = (RectTransform)second.Transform;
        secondRect.Pivot = new Vector2(0.5f, 0.5f);
        secondRect.AnchoredPosition = new Vector2(PageWidth * 1.5f, -PageHeight / 2);
        var pager = ScrollPage.GetScrollPage(pagerObject.Transform)!;
        pager.Init(4, 0.5f);
        PageSwitch(first, pager, "第二页 ›", 1);
        PageSwitch(second, pager, "‹ 第一页", 0);
        return (scroll, first, second);
    }

    private static void PageSwitch(GameObject page, ScrollPage pager, string text, int target)
    {
        var switchObject = Panel(page, "PageSwitch", 560, 1228, 160, 48, new Color32(70, 74, 92));
        switchObject.AddComponent<Button>().OnClick.AddListener(() => pager.PageTo(target));
        Label(switchObject, "Label", 0, 0, 160, 48, text, 24, TextAnchor.MiddleCenter, Color.White);
    }

    /// <summary>Glides to the page asked for on the command line (1-based) once the first layout has placed the pages.</summary>
    private static void OpenPage(ScrollRect pager, int page)
    {
        if (page <= 1)
            return;
        var opener = pager.GameObject.AddComponent<PageOpener>();
        opener.Page = page - 1;
    }

    /// <summary>Asks the pager for a page at the first frame, when the content has its size.</summary>
    internal sealed class PageOpener : Behaviour
    {
        public int Page { get; set; }

        protected override void Update()
        {
            ScrollPage.GetScrollPage(Transform)!.PageTo(Page);
            Destroy(this);
        }
    }
}
