namespace Velkor.Engine.UI;

/// <summary>Clips everything below its object to its rectangle, for drawing and for UI ray casts (a scroll view's viewport).</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class RectMask : Behaviour
{
    /// <summary>The intersection of the enabled masks above <paramref name="sceneObject"/>, or none.</summary>
    internal static UIRect? ClipAt(SceneObject sceneObject)
    {
        UIRect? clip = null;
        for (var current = sceneObject.Parent; current is not null; current = current.Parent)
        {
            if (current.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
            {
                var rect = mask.GetComponent<RectTransform>()!.ScreenRect;
                clip = clip is { } inner ? inner.Intersect(rect) : rect;
            }
        }

        return clip;
    }
}
