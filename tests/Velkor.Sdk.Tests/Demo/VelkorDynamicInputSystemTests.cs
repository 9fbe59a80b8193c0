/*
 * Checks that the input guard leaves a scene with one event system, whether or not the scene
 * already had one.
 */
using Velkor.Engine.UI;
using Velkor.Scripts.Demo;

namespace Velkor.Sdk.Tests.Demo;

[Collection(SdkCollection.Name)]
public sealed class VelkorDynamicInputSystemTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public void The_scene_ends_up_with_exactly_one_event_system(bool sceneHasOne, int expected)
    {
        var scene = new SdkScene();
        if (sceneHasOne)
        {
            scene.Add<EventSystem>("Event system");
        }

        var guard = scene.Add<VelkorDynamicInputSystem>("Input guard");
        scene.Step();

        Assert.Equal(expected, scene.World.FindAll<EventSystem>().Length);
        // The guard's own object gets the event system just when the scene had none; an existing
        // one is left in use.
        Assert.Equal(!sceneHasOne, guard.GetComponent<EventSystem>() is not null);
    }
}
