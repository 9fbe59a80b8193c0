using Velkor.Engine;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene.AR;

/// <summary>
/// On the AR sample's character template: every placed copy wears the next shirt colour of the demo's palette, so that
/// the placed characters can be told apart. The first copy keeps the template's own colour.
/// </summary>
internal sealed class PlacedCharacterLook : Behaviour
{
    /// <summary>The copy's parts in the shirt's colour (set on the template; the copy's own parts after copying).</summary>
    public MeshRenderer[] ShirtParts = [];

    /// <summary>Where in <see cref="DemoPalette.Shirts"/> the first copy's colour is.</summary>
    public int FirstShirt;

    protected override void OnCreate()
    {
        // The switched-off template is not counted, so this copy's number is the count of placed looks less one.
        int placed = World.FindAll<PlacedCharacterLook>().Length - 1;
        var shirt = DemoPalette.Shirts[(FirstShirt + placed) % DemoPalette.Shirts.Length];
        foreach (var part in ShirtParts)
        {
            part.Material.Color = shirt;
        }
    }
}
