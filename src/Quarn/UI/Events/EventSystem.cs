using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quarn.Templates;
using Quarn.UserInput;

namespace Quarn.UI.Events;

/// <summary>
/// Turns mouse, touch and keys into UI events once per frame (at <see cref="FramePhase.Events"/>):
/// raycasts through every canvas with a <see cref="GraphicRaycaster"/>, front to back, then
/// enter/exit, down/up/click, drag and drop, scroll, selection and navigation.
/// </summary>
public partial class EventSystem : Behaviour
{
    private const int MousePointerId = -1;
    private const float DoubleClickSeconds = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _results = new();
    private readonly List<int> _ended = new();
    private GameObject? _selected;
    private BaseEventData? _baseData;
    private AxisEventData? _axisData;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private int _lastVersion = -1;

    /// <summary>The first enabled event system of the current engine.</summary>
    public static EventSystem? Current
    {
        get
        {
            foreach (var es in UISystem.Current.EventSystems)
            {
                if (es.IsActiveAndEnabled)
                    return es;
            }
            return null;
        }
    }

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the mouse feeds pointer events (touches always do).</summary>
    public bool UseMouse { get; set; } = true;

    [TemplateIgnore]
    public GameObject? CurrentSelectedGameObject => QuarnObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Selects an object: the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (selected == _selected)
            return;
        data ??= BaseData();
        var old = _selected;
        _selected = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>Every graphic under a screen point, front first.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on the current event system.")]
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = UISystem.Current.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            var raycaster = c.GameObject.GetComponent<GraphicRaycaster>();
            if (raycaster != null && raycaster.IsActiveAndEnabled)
                raycaster.Raycast(eventData, results);
        }
        results.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>Whether the mouse (or a finger) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
        => _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    protected override void Awake() => UISystem.Current.EventSystems.Add(this);

    protected override void OnDestroy() => UISystem.Current.EventSystems.Remove(this);

    /// <summary>One frame of input processing; the UI system calls it at the events phase.</summary>
    internal void Process()
    {
        SendUpdateSelected();
        bool touched = Input.TouchCount > 0;
        if (touched)
            ProcessTouches();
        else if (UseMouse)
            ProcessMouse();
        ProcessNavigation();
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        data!.Reset();
        return data;
    }

    private void SendUpdateSelected()
    {
        var selected = CurrentSelectedGameObject;
        if (selected != null)
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.UpdateSelectedHandler);
    }
}
