namespace Velkor.Engine.UI;

/// <summary>
/// Something the UI draws: a rectangle with a colour, under a <see cref="Canvas"/>. Everything the drawer needs is
/// readable here after layout: <see cref="ScreenRect"/>, <see cref="ClipRect"/> and <see cref="DrawColor"/> (the colour
/// after the tint of a selectable's state and the alpha of the canvas groups above).
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether UI ray casts (and so pointer presses) can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>()!;

    public UIRect ScreenRect => RectTransform.ScreenRect;

    /// <summary>The rectangle it is clipped to by masks above it, or none.</summary>
    public UIRect? ClipRect => RectMask.ClipAt(SceneObject);

    /// <summary>The canvas it is drawn on: the nearest one on its object or above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public Color DrawColor => Color * Tint * new Color(1f, 1f, 1f, CanvasGroup.AlphaAt(SceneObject));

    /// <summary>The selectable whose state colour tints this graphic, if any.</summary>
    internal Selectable? TintSource { get; set; }

    internal Color Tint => TintSource is { } source && !source.IsDestroyed ? source.StateColor : Color.White;

    /// <summary>
    /// Whether a ray cast at <paramref name="screenPoint"/> hits this graphic; one faded out to nothing by its canvas
    /// groups is not there for the user, so it takes no pointer either.
    /// </summary>
    internal bool IsHitBy(System.Numerics.Vector2 screenPoint) =>
        RaycastTarget && IsActiveAndEnabled && ScreenRect.Contains(screenPoint) &&
        (ClipRect is not { } clip || clip.Contains(screenPoint)) && CanvasGroup.AllowsRaycasts(SceneObject) &&
        CanvasGroup.AlphaAt(SceneObject) > 0f;
}
