namespace Velkor.Engine.UI;

/// <summary>
/// Fades and switches a UI subtree: its alpha multiplies into everything drawn below it (and with groups above it);
/// a non-interactable group makes the selectables below it non-interactable; a group that does not block ray casts
/// hides its subtree from UI ray casts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Kept within 0..1 when written (NaN reads as 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on <paramref name="sceneObject"/> and above it.</summary>
    internal static float AlphaAt(SceneObject sceneObject)
    {
        float alpha = 1f;
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                alpha *= group._alpha;
            }
        }

        return alpha;
    }

    internal static bool AllowsInteraction(SceneObject sceneObject) => All(sceneObject, static group => group.Interactable);

    internal static bool AllowsRaycasts(SceneObject sceneObject) => All(sceneObject, static group => group.BlocksRaycasts);

    private static bool All(SceneObject sceneObject, Func<CanvasGroup, bool> test)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<CanvasGroup>() is { Enabled: true } group && !test(group))
            {
                return false;
            }
        }

        return true;
    }
}
