using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Events;
using Quarn.UI.Layout;

namespace Quarn.UI.Drawing;

/// <summary>
/// Something drawn on a canvas. It builds its mesh only when marked dirty (in the UI step after
/// LateUpdate), lets the <see cref="IMeshModifier"/>s on its object rewrite it, and asks the
/// <see cref="IMaterialModifier"/>s for the material to draw with.
/// </summary>
public abstract partial class Graphic : Behaviour, ICanvasElement, IRaycastFilter
{
    [ThreadStatic]
    private static MeshBuilder? t_builder;
    [ThreadStatic]
    private static List<IMeshModifier>? t_meshModifiers;
    [ThreadStatic]
    private static List<IMaterialModifier>? t_materialModifiers;

    private Color _color = Color.White;
    private Material? _material;
    private Material? _materialForRendering;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private UI.RectTransform? _subscribed;

    /// <summary>Colour of the graphic, multiplied into its vertices.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material asked for; none draws with <see cref="Drawing.Material.Default"/>.</summary>
    [TemplateIgnore]
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>A colour multiplied in at drawing time (selectable tints), so tinting needs no mesh rebuild.</summary>
    [TemplateIgnore]
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The material after the modifiers on the object, as drawn.</summary>
    [TemplateIgnore]
    public Material MaterialForRendering
    {
        get
        {
            if (_materialDirty || _materialForRendering == null)
                UpdateMaterial();
            return _materialForRendering!;
        }
    }

    /// <summary>The texture drawn: the glyph atlas for texts, the sprite's for images, white otherwise.</summary>
    [TemplateIgnore]
    public virtual object MainTexture => UITextures.White;

    [TemplateIgnore]
    public RectTransform RectTransform => Transform as UI.RectTransform
        ?? throw new InvalidOperationException($"\"{Name}\" has no rect transform.");

    /// <summary>The nearest enabled canvas above (or on) the object.</summary>
    [TemplateIgnore]
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The built mesh in local space.</summary>
    [TemplateIgnore]
    public UIMesh Mesh { get; } = new();

    /// <summary>Draw order index from the last draw-list build; −1 when not drawn.</summary>
    [TemplateIgnore]
    public int Depth { get; internal set; } = -1;

    bool ICanvasElement.IsDestroyed => IsDestroyed;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Queues a mesh rebuild for this frame's UI step.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        Queue();
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        Queue();
    }

    /// <summary>Tells layout groups and fitters above that this graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (Transform is UI.RectTransform rt && IsActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Builds the mesh now if it is dirty.</summary>
    public void Rebuild(CanvasUpdate stage)
    {
        if (stage != CanvasUpdate.Graphic || IsDestroyed)
            return;
        if (_verticesDirty)
            UpdateGeometry();
        if (_materialDirty)
            UpdateMaterial();
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var r = RectTransform.Rect;
        mesh.Clear();
        mesh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, _color.ToColor32());
    }

    /// <summary>The hit hook: false refuses a point inside the rectangle (polygons, holes).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    protected virtual void UpdateGeometry()
    {
        _verticesDirty = false;
        var builder = t_builder ??= new MeshBuilder();
        builder.Clear();
        if (Transform is UI.RectTransform && RectTransform.Rect.Width >= 0 && RectTransform.Rect.Height >= 0)
            OnPopulateMesh(builder);
        var modifiers = t_meshModifiers ??= new List<IMeshModifier>();
        modifiers.Clear();
        GameObject.GetComponents(modifiers);
        foreach (var modifier in modifiers)
        {
            if (modifier is not Behaviour b || b.IsActiveAndEnabled)
                modifier.ModifyMesh(builder);
        }
        modifiers.Clear();
        builder.FillMesh(Mesh);
        UIRender.MarkChanged();
    }

    protected virtual void UpdateMaterial()
    {
        _materialDirty = false;
        var material = _material ?? Material.Default;
        var modifiers = t_materialModifiers ??= new List<IMaterialModifier>();
        modifiers.Clear();
        GameObject.GetComponents(modifiers);
        foreach (var modifier in modifiers)
        {
            if (modifier is not Behaviour b || b.IsActiveAndEnabled)
                material = modifier.GetModifiedMaterial(material);
        }
        modifiers.Clear();
        _materialForRendering = material;
        UIRender.MarkChanged();
    }

    protected override void Awake()
    {
        if (Transform is not UI.RectTransform)
            GameObject.AddComponent<UI.RectTransform>();
    }

    protected override void OnEnable()
    {
        _subscribed = Transform as UI.RectTransform;
        if (_subscribed != null)
            _subscribed.DimensionsChanged += OnRectTransformDimensionsChange;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null)
            _subscribed.DimensionsChanged -= OnRectTransformDimensionsChange;
        _subscribed = null;
        UISystem.Current.Rebuild.UnregisterGraphicRebuild(this);
        SetLayoutDirty();
        UIRender.MarkChanged();
    }

    /// <summary>The rectangle's size changed: rebuild the mesh.</summary>
    protected virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    private void Queue()
    {
        if (IsActiveAndEnabled)
            UISystem.Current.Rebuild.RegisterGraphicRebuild(this);
    }
}
