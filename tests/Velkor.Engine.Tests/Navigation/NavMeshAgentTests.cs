/*
 * Walks a NavMeshAgent over the box floor from BodyTests, whose top lies at y = 0. Each test
 * builds a TestScene, places any obstacles, calls SetDestination and then checks the planned
 * corners, the position after stepping, or both. The route and the remaining distance are read
 * straight after SetDestination with no step between, so planning has to be finished when that
 * call returns. A default step lasts 1/60 s, which turns the frame counts below into walking time.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Navigation;
using Velkor.Engine.Physics;
using Velkor.Engine.Tests.Physics;

namespace Velkor.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, false)]
    public void Agent_walks_to_its_destination_and_stops_within_the_stopping_distance(float stoppingDistance, bool turns)
    {
        var scene = new TestScene();
        BodyTests.Floor(scene);
        var agent = scene.Add<NavMeshAgent>("walker");
        agent.Speed = 2f;
        agent.StoppingDistance = stoppingDistance;
        agent.UpdateRotation = turns;
        var goal = new Vector3(6f, 0f, 0f);

        agent.SetDestination(goal);
        Assert.Equal(6f, agent.RemainingDistance, 4);
        // Thirty steps make 0.5 s, which at speed 2 covers 1 unit, so the agent has to move at
        // full speed from the first step.
        scene.Step(30);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        Assert.Equal(1f, agent.Transform.Position.X, 2);

        // Another 4 s would carry the agent 8 units although only 5 are left, so it must halt by
        // itself. With a stopping distance of 1.5 it ends at x = 4.5.
        scene.Step(240);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 1e-4f, $"{agent.RemainingDistance} left");
        Assert.Equal(stoppingDistance, Vector3.Distance(goal, agent.Transform.Position), 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The walk heads along +X while an unrotated agent faces +Z, hence 90 degrees when it
        // turns and 0 when UpdateRotation is off.
        float yaw = Rotations.Angle(Rotations.Forward, agent.Transform.Forward);
        Assert.Equal(turns ? 90f : 0f, yaw, 1);
    }

    [Theory]
    [InlineData(0.1f, 0.3f, 2.7f, 1.9f)]
    [InlineData(-1.6f, 1.7f, 2.6f, 1.2f)]
    [InlineData(0f, 1.5f, 0.37f, -3.11f)]
    public void Agent_without_a_stopping_distance_arrives_exactly(float fromX, float fromZ, float toX, float toZ)
    {
        // Callers wait for the remaining distance to reach the stopping distance; rounding must not leave a sliver.
        var scene = new TestScene();
        BodyTests.Floor(scene);
        var agent = scene.Add<NavMeshAgent>("walker");
        agent.Transform.Position = new Vector3(fromX, 0f, fromZ);
        agent.Speed = 1.3f;

        agent.SetDestination(new Vector3(toX, 0f, toZ));
        // Ten seconds at speed 1.3 allow 13 units; the longest of these walks is about 4.6.
        scene.Step(600);

        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Agent_goes_around_a_box_in_its_way_without_entering_it()
    {
        var scene = new TestScene();
        BodyTests.Floor(scene);
        var wall = scene.Add<BoxCollider>("wall");
        wall.Size = new Vector3(1f, 2f, 4f);
        wall.Transform.Position = new Vector3(3f, 1f, 0f);
        var agent = scene.Add<NavMeshAgent>("walker");
        agent.Radius = 0.3f;

        agent.SetDestination(new Vector3(6f, 0f, 0f));
        // A straight route has the destination as its one corner, so a detour needs two turning
        // points before it.
        Assert.True(agent.Corners.Count >= 3, "expected a detour round the wall");

        // Half extents of the wall, 0.5 by 2, grown by 0.29. That is just under the agent's radius
        // of 0.3, so passing at exactly the radius does not count as entering.
        var footprint = new Bounds(new Vector3(3f, 0f, 0f), new Vector3(0.5f + 0.29f, 10f, 2f + 0.29f));
        for (int frame = 0; frame < 600 && agent.RemainingDistance > 0f; frame++)
        {
            scene.Step();
            Assert.False(footprint.Contains(agent.Transform.Position), $"walked into the wall at {agent.Transform.Position}");
        }

        Numerics.Near(new Vector3(6f, 0f, 0f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Agent_standing_against_a_wall_still_plans_round_the_next_obstacle()
    {
        var scene = new TestScene();
        BodyTests.Floor(scene);
        var behind = scene.Add<BoxCollider>("wall behind");
        behind.Size = new Vector3(0.2f, 2f, 6f);
        // The near face of this wall is at x = -0.2, so an agent with a radius above 0.2 starts
        // inside the wall's clearance margin and must still find a way out.
        behind.Transform.Position = new Vector3(-0.3f, 1f, 0f);
        var ahead = scene.Add<BoxCollider>("crate ahead");
        ahead.Size = new Vector3(1f, 1f, 2f);
        ahead.Transform.Position = new Vector3(3f, 0.5f, 0f);
        var agent = scene.Add<NavMeshAgent>("walker");

        agent.SetDestination(new Vector3(6f, 0f, 0f));

        Assert.True(agent.Corners.Count >= 3, "expected a detour round the crate");
    }

    [Fact]
    public void Agent_keeps_to_the_ground_and_steps_onto_a_low_platform()
    {
        var scene = new TestScene();
        BodyTests.Floor(scene);
        var step = scene.Add<BoxCollider>("step");
        step.Size = new Vector3(4f, 0.3f, 4f);
        // The top of the step is at y = 0.3. The destination is given at y = 0, so the final
        // height comes from the ground underfoot.
        step.Transform.Position = new Vector3(5f, 0.15f, 0f);
        var agent = scene.Add<NavMeshAgent>("walker");
        agent.SceneObject.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        agent.Transform.Position = new Vector3(0f, 0.5f, 0f);

        agent.SetDestination(new Vector3(5f, 0f, 0f));
        // One corner means the low box is no obstacle to planning, and neither is the agent's own
        // capsule.
        Assert.Single(agent.Corners);
        scene.Step(200);

        Numerics.Near(new Vector3(5f, 0.3f, 0f), agent.Transform.Position, 1e-3f);
    }
}
