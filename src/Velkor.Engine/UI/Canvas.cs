namespace Velkor.Engine.UI;

/// <summary>
/// A screen-space overlay: the UI objects below it are drawn over the scene and hit by UI ray casts. Canvases draw in
/// ascending <see cref="SortOrder"/> (equal orders in creation order), so the highest is on top. A canvas under another
/// canvas draws its own subtree with its own order; a root canvas fills the screen.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);
}
