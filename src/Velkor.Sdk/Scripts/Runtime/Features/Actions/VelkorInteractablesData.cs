using Velkor.Engine;

namespace Velkor.Scripts.Features.Actions;

/// <summary>The scene's named characters and objects that actions can target, and the crosshair's target marker.</summary>
public sealed class VelkorInteractablesData : Behaviour
{
    public Character[] Characters = [];

    public Object[] Objects = [];

    /// <summary>Moved by the crosshair to the point the player looks at.</summary>
    public Transform? DynamicMoveTargetIndicator;

    public sealed class Character
    {
        public string Name = "";
        public string Bio = "";
        public SceneObject? gameObject;
    }

    public sealed class Object
    {
        public string Name = "";
        public string Description = "";
        public SceneObject? gameObject;
    }
}
