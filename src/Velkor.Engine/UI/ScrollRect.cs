namespace Velkor.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> (a child of <see cref="Viewport"/>, anchored to its top edge) up and down
/// inside the viewport. The vertical normalized position is 1 at the top and 0 at the bottom; it holds through
/// layout changes, so a view scrolled to the bottom stays there while content grows. The mouse wheel scrolls it.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class ScrollRect : Behaviour
{
    private float _position = 1f;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Pixels moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyPosition();
        }
    }

    /// <summary>How far the content reaches past the viewport, in pixels (0 when it fits).</summary>
    public float Overflow => Content is { IsDestroyed: false } content ? Math.Max(0f, content.Size.Y - ViewportRect.Size.Y) : 0f;

    /// <summary>Scrolls by wheel notches; positive moves toward the top.</summary>
    public void Scroll(float notches)
    {
        float overflow = Overflow;
        if (overflow > 0f)
        {
            VerticalNormalizedPosition = _position + notches * ScrollSensitivity / overflow;
        }
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);

    internal void ApplyPosition()
    {
        if (Content is not { IsDestroyed: false } content)
        {
            return;
        }

        content.AnchoredPosition = content.AnchoredPosition with { Y = Overflow * (1f - _position) };
    }

    private RectTransform ViewportRect => Viewport is { IsDestroyed: false } viewport ? viewport : GetComponent<RectTransform>()!;
}
