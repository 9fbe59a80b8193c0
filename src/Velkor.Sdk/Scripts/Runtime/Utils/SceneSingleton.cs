using Velkor.Engine;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

/// <summary>The one duplicate rule that several scene-wide components share.</summary>
internal static class SceneSingleton
{
    /// <summary>Writes the duplicate line to the normal log and destroys the duplicate's object.</summary>
    public static void RejectDuplicate(Component duplicate, object existing)
    {
        duplicate.World.Log.Write(LogSeverity.Normal,
            $"<color=red> There's More Than One {duplicate.GetType().Name} </color> {duplicate.Transform} - {existing}");
        duplicate.SceneObject.Destroy();
    }
}
