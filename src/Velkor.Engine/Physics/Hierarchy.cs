namespace Velkor.Engine.Physics;

internal static class Hierarchy
{
    /// <summary>Whether <paramref name="sceneObject"/> is <paramref name="root"/> or lies anywhere below it.</summary>
    public static bool IsWithin(SceneObject sceneObject, SceneObject root)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current == root)
            {
                return true;
            }
        }

        return false;
    }
}
