using Velkor.Engine;

namespace Velkor.Scripts.Extensions;

public static class GameObjectExtension
{
    /// <summary>The component of type <typeparamref name="T"/> already on the object, or a newly added one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject gameObject) where T : Component, new() =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
}
