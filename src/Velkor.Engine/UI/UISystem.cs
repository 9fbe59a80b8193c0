using System.Numerics;

namespace Velkor.Engine.UI;

/// <summary>
/// The engine's UI: the screen size, the text metrics, the cursor, the enabled canvases, selectables and layouts, the
/// focused input field, the layout rebuild (every frame before drawing, or at once on request), the draw list and
/// UI ray casts. Registered on first use; the desktop backend sets <see cref="ScreenSize"/> and
/// <see cref="TextMeasurer"/>.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sortedCanvases = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<VerticalLayoutGroup> _layouts = [];
    private readonly List<ScrollRect> _scrollRects = [];
    private readonly List<Graphic> _drawList = [];
    private readonly List<(int Depth, VerticalLayoutGroup Group)> _layoutOrder = [];
    private Vector2 _screenSize = new(1920f, 1080f);
    private Vector2? _referenceSize;
    private ITextMeasurer _textMeasurer = MonospaceTextMeasurer.Instance;

    /// <summary>
    /// The size the UI is laid out for. When set, the UI keeps that layout in windows of other sizes: it is scaled by
    /// <see cref="Scale"/> to fit the window, and <see cref="ScreenSize"/> is the window's size in UI pixels. Unset, a
    /// UI pixel is a window pixel.
    /// </summary>
    public Vector2? ReferenceSize
    {
        get => _referenceSize;
        set
        {
            if (value is { } size && (!(size.X > 0f && size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference size must be positive and finite.");
            }

            _referenceSize = value;
        }
    }

    /// <summary>Window pixels per UI pixel (1 without a <see cref="ReferenceSize"/>).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// Takes the window's size in pixels: the scale that fits <see cref="ReferenceSize"/> into it (the smaller of the
    /// two ratios, so nothing leaves the window), and the screen size in UI pixels.
    /// </summary>
    public void SetWindowSize(Vector2 windowSize)
    {
        Scale = _referenceSize is { } reference ? MathF.Min(windowSize.X / reference.X, windowSize.Y / reference.Y) : 1f;
        ScreenSize = windowSize / Scale;
    }

    /// <summary>The screen (window) size in UI pixels; root canvases fill it.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The screen size must be positive and finite.");
            }

            _screenSize = value;
        }
    }

    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set => _textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Cursor Cursor { get; } = new();

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> EnabledSelectables => _selectables;

    /// <summary>The input field with the keyboard focus, if any.</summary>
    public InputField? FocusedInputField { get; internal set; }

    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<UISystem>() ?? world.AddSystem(new UISystem());
    }

    /// <summary>Brings every layout up to date now: layout groups from the outermost in, then scroll positions.</summary>
    public void RebuildLayout()
    {
        _layoutOrder.Clear();
        foreach (var group in _layouts)
        {
            if (group.IsActiveAndEnabled)
            {
                _layoutOrder.Add((Depth(group.SceneObject), group));
            }
        }

        _layoutOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var (_, group) in _layoutOrder)
        {
            group.Arrange();
        }

        foreach (var scrollRect in _scrollRects)
        {
            if (scrollRect.IsActiveAndEnabled)
            {
                scrollRect.ApplyPosition();
            }
        }
    }

    /// <summary>
    /// Every graphic to draw, back to front: canvases by ascending sort order, and within a canvas its objects depth
    /// first (a parent before its children, children in order). The list is reused by the next call of this method or of
    /// <see cref="RayCast"/>, <see cref="FrontHit"/> and <see cref="IsOverUI"/>.
    /// </summary>
    public IReadOnlyList<Graphic> GetDrawList()
    {
        _drawList.Clear();
        foreach (var canvas in SortedCanvases())
        {
            Collect(canvas.SceneObject, isCanvasRoot: true);
        }

        return _drawList;
    }

    /// <summary>The graphics hit at <paramref name="screenPoint"/> (window pixels), front first (ray-cast targets only).</summary>
    public List<Graphic> RayCast(Vector2 screenPoint)
    {
        screenPoint /= Scale;
        var hits = new List<Graphic>();
        var drawn = GetDrawList();
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            if (drawn[i].IsHitBy(screenPoint))
            {
                hits.Add(drawn[i]);
            }
        }

        return hits;
    }

    /// <summary>Whether a UI ray cast at <paramref name="screenPoint"/> (window pixels) hits anything.</summary>
    public bool IsOverUI(Vector2 screenPoint) => FrontHit(screenPoint) is not null;

    /// <summary>The front-most graphic hit at <paramref name="screenPoint"/> (window pixels), or none; the first of <see cref="RayCast"/>.</summary>
    public Graphic? FrontHit(Vector2 screenPoint)
    {
        screenPoint /= Scale;
        var drawn = GetDrawList();
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            if (drawn[i].IsHitBy(screenPoint))
            {
                return drawn[i];
            }
        }

        return null;
    }

    void IEngineSystem.Animate() => RebuildLayout();

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Selectable selectable) => _selectables.Add(selectable);

    internal void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    internal void Register(VerticalLayoutGroup group) => _layouts.Add(group);

    internal void Unregister(VerticalLayoutGroup group) => _layouts.Remove(group);

    internal void Register(ScrollRect scrollRect) => _scrollRects.Add(scrollRect);

    internal void Unregister(ScrollRect scrollRect) => _scrollRects.Remove(scrollRect);

    private static int Depth(SceneObject sceneObject)
    {
        int depth = 0;
        for (var parent = sceneObject.Parent; parent is not null; parent = parent.Parent)
        {
            depth++;
        }

        return depth;
    }

    private Comparison<Canvas>? _canvasOrder;

    private List<Canvas> SortedCanvases()
    {
        _sortedCanvases.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                _sortedCanvases.Add(canvas);
            }
        }

        _sortedCanvases.Sort(_canvasOrder ??= CompareCanvases);
        return _sortedCanvases;
    }

    /// <summary>By sort order; equal sort orders keep the order the canvases were enabled in.</summary>
    private int CompareCanvases(Canvas a, Canvas b) => a.SortOrder != b.SortOrder
        ? a.SortOrder.CompareTo(b.SortOrder)
        : _canvases.IndexOf(a).CompareTo(_canvases.IndexOf(b));

    private void Collect(SceneObject sceneObject, bool isCanvasRoot)
    {
        if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed ||
            (!isCanvasRoot && sceneObject.GetComponent<Canvas>() is { Enabled: true }))
        {
            return;
        }

        // Indexed: a foreach over the read-only lists would allocate two enumerators per object every frame.
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _drawList.Add(graphic);
            }
        }

        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], isCanvasRoot: false);
        }
    }
}
