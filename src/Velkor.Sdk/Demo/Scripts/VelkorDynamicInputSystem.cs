using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Demo;

/// <summary>Makes sure the scene's UI takes input: adds an event system to its own object when the scene has none.</summary>
public sealed class VelkorDynamicInputSystem : Behaviour
{
    protected override void OnCreate()
    {
        if (World.FindFirst<EventSystem>(includeInactive: true) is null)
        {
            SceneObject.AddComponent<EventSystem>();
        }
    }
}
