using System.Numerics;
using Velkor.Demo.Startup;
using Velkor.Engine.MathUtil;
using Velkor.Scripts;

namespace Velkor.Bench;

internal static class DemoCharacterFacing
{
    /// <summary>Puts the player in front of <paramref name="npc"/>, facing it, so that it becomes the active character.</summary>
    public static void FacePlayerTo(DemoSession session, VelkorNPC npc)
    {
        var player = session.Scene.Player.Transform;
        var facing = npc.Transform.Forward;
        player.Position = npc.Transform.Position + 0.7f * new Vector3(facing.X, 0f, facing.Z);
        player.Rotation = Rotations.LookRotation(new Vector3(-facing.X, 0f, -facing.Z));
    }
}
