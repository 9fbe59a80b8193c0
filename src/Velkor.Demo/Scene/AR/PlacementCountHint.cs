using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.AR;

namespace Velkor.Demo.Scene.AR;

/// <summary>Ends the AR sample's key hints with how many characters are placed, and says so when no more can be.</summary>
internal sealed class PlacementCountHint : Behaviour
{
    public VelkorCharacterSpawner? Spawner;
    public Label? Label;

    private int _placed;

    /// <summary>The hints with the count line for <paramref name="placed"/> characters.</summary>
    public static string Line(string hints, int placed) =>
        hints + "\n" + (placed >= VelkorCharacterSpawner.MAX_CHARACTER_COUNT
            ? $"All {VelkorCharacterSpawner.MAX_CHARACTER_COUNT} characters are placed: no more can be placed."
            : $"Characters placed: {placed} of at most {VelkorCharacterSpawner.MAX_CHARACTER_COUNT}.");

    protected override void OnEnable()
    {
        if (Spawner.IsAlive())
        {
            Spawner.OnCharacterSpawned += Count;
        }
    }

    protected override void OnDisable()
    {
        if (Spawner.IsAlive())
        {
            Spawner.OnCharacterSpawned -= Count;
        }
    }

    private void Count()
    {
        _placed++;
        if (Label.IsAlive())
        {
            Label.Text = Line(ARSampleHud.KeyHints, _placed);
        }
    }
}
