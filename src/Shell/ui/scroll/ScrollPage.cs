using Quarn;
using Quarn.Logging;
using Quarn.Templates;
using Quarn.UI;
using Quarn.UI.Events;
using Quarn.UI.Layout;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// Turns the horizontal scroll view on the same object into a pager: after a drag the content
/// glides to the nearest page; scripts jump with <see cref="PageTo"/> and hear
/// <see cref="OnPageChanged"/>. Call <see cref="Init"/> once the pages are in the content.
/// </summary>
public sealed class ScrollPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    [TemplateIgnore]
    public ScrollRect? rect;

    /// <summary>Normalized horizontal position of each page, in page order.</summary>
    [TemplateIgnore]
    public List<float> posList = [];

    [TemplateIgnore]
    public float targethorizontal;

    [TemplateIgnore]
    public int currentPageIndex = -1;

    public readonly ScrollPageEvent OnPageChanged = new();

    [TemplateIgnore]
    public bool isDrag;

    [TemplateIgnore]
    public bool stopMove = true;

    /// <summary>Glide speed: the glide takes 1 / smooting seconds.</summary>
    public float smooting = 4;

    /// <summary>How far a flick carries beyond the release point, as a multiple of the drag.</summary>
    public float sensitivity;

    [TemplateIgnore]
    public float startTime;

    [TemplateIgnore]
    public float startDragHorizontal;

    /// <summary>The pager on <paramref name="oTran"/>'s object, added when missing; none for none.</summary>
    public static ScrollPage? GetScrollPage(Transform? oTran)
    {
        if (!QuarnObject.IsAlive(oTran))
            return null;
        return oTran.GameObject.GetOrAddComponent<ScrollPage>();
    }

    /// <summary>Sets the glide factors and measures the pages; call after the pages are in place.</summary>
    public void Init(float nNewSmooting, float nNewSensitivity)
    {
        smooting = nNewSmooting;
        sensitivity = nNewSensitivity;
        posList.Clear();
        posList.Add(0);
        var scroll = Scroll();
        var content = scroll?.Content;
        if (QuarnObject.IsAlive(content))
        {
            // Pages added this frame are laid out only at the end of it; measure what the screen will show.
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            float pageWidth = ((RectTransform)Transform).Rect.Width;
            float hidden = content.Rect.Width - pageWidth;
            int count = content.ChildCount;
            for (int i = 1; i < count - 1; i++)
                posList.Add(hidden > 0 ? Math.Clamp(pageWidth * i / hidden, 0, 1) : 0);
        }
        posList.Add(1);
    }

    /// <summary>Glides to page <paramref name="index"/>; an index with no page is logged and ignored.</summary>
    public void PageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            Log.Warning("页码不存在");
            return;
        }
        SetPageIndex(index);
        GlideTo(posList[index]);
    }

    /// <summary>Records <paramref name="index"/> and raises <see cref="OnPageChanged"/> when it changed.</summary>
    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex)
            return;
        currentPageIndex = index;
        OnPageChanged.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        var scroll = Scroll();
        if (scroll != null)
            startDragHorizontal = scroll.HorizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var scroll = Scroll();
        if (scroll == null || posList.Count == 0)
        {
            isDrag = false;
            return;
        }
        float position = scroll.HorizontalNormalizedPosition;
        float projected = Math.Clamp(position + ((position - startDragHorizontal) * sensitivity), 0, 1);
        int nearest = 0;
        for (int i = 1; i < posList.Count; i++)
        {
            // Strictly closer only: a tie keeps the lower page.
            if (MathF.Abs(posList[i] - projected) < MathF.Abs(posList[nearest] - projected))
                nearest = i;
        }
        SetPageIndex(nearest);
        GlideTo(posList[nearest]);
    }

    protected override void Awake() => rect = GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (isDrag || stopMove)
            return;
        var scroll = Scroll();
        if (scroll == null)
        {
            stopMove = true;
            return;
        }
        startTime += Time.DeltaTime;
        float t = startTime * smooting;
        // The view's own inertia and spring would pull against the glide.
        scroll.StopMovement();
        scroll.HorizontalNormalizedPosition = Lerp(scroll.HorizontalNormalizedPosition, targethorizontal, t);
        if (t >= 1)
            stopMove = true;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * Math.Clamp(t, 0, 1));

    private void GlideTo(float target)
    {
        targethorizontal = target;
        isDrag = false;
        startTime = 0;
        stopMove = false;
        Scroll()?.StopMovement();
    }

    // The scroll view may be added after the pager, so look again while there is none.
    private ScrollRect? Scroll()
    {
        if (!QuarnObject.IsAlive(rect))
            rect = GetComponent<ScrollRect>();
        return QuarnObject.IsAlive(rect) ? rect : null;
    }
}
