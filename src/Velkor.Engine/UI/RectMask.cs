namespace Velkor.Engine.UI;

/// <summary>Clips everything below its object to its rectangle, for drawing and for UI ray casts (a scroll view's viewport).</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class RectMask : Behaviour
{
    // Half a pixel: a row that the layout lines up with the mask's edge counts as inside it.
    private const float EdgeTolerance = 0.5f;

    /// <summary>
    /// Whether a graphic below that reaches past the mask's edge is hidden whole rather than cut (so a scrolled list
    /// shows no half lines).
    /// </summary>
    public bool HidesCutGraphics { get; set; }

    /// <summary>
    /// The intersection of the enabled masks above <paramref name="sceneObject"/>, or none; an empty rectangle when a
    /// mask that hides cut graphics does not hold the object's whole rectangle.
    /// </summary>
    internal static UIRect? ClipAt(SceneObject sceneObject)
    {
        UIRect? clip = null;
        for (var current = sceneObject.Parent; current is not null; current = current.Parent)
        {
            if (current.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
            {
                var rect = mask.GetComponent<RectTransform>()!.ScreenRect;
                if (mask.HidesCutGraphics && sceneObject.GetComponent<RectTransform>() is { } own && !Holds(rect, own.ScreenRect))
                {
                    return rect with { Width = 0f, Height = 0f };
                }

                clip = clip is { } inner ? inner.Intersect(rect) : rect;
            }
        }

        return clip;
    }

    private static bool Holds(UIRect mask, UIRect rect) =>
        rect.X >= mask.X - EdgeTolerance && rect.Y >= mask.Y - EdgeTolerance &&
        rect.XMax <= mask.XMax + EdgeTolerance && rect.YMax <= mask.YMax + EdgeTolerance;
}
