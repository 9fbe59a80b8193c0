using System.Diagnostics.CodeAnalysis;

namespace Velkor.Engine;

/// <summary>Something in the scene that can be destroyed: a scene object or a component.</summary>
public interface ISceneEntity
{
    /// <summary>True from the moment destruction was asked for; the steps themselves run at the end of the frame.</summary>
    bool IsDestroyed { get; }
}

public static class SceneEntityExtensions
{
    /// <summary>Set and not destroyed. A destroyed object or component counts as absent everywhere.</summary>
    public static bool IsAlive([NotNullWhen(true)] this ISceneEntity? entity) => entity is not null && !entity.IsDestroyed;
}
