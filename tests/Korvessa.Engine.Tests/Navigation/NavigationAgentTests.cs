/*
 * Drives a walking agent over two ground boxes and checks its position, heading and path state
 * after whole seconds of simulated time. The constructor builds the ground and the agent at the
 * origin afresh for each test, so a test sets a destination, runs the host and reads the agent
 * back.
 */
using System.Numerics;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine.Tests.Navigation;

public sealed class NavigationAgentTests : EngineFixture
{
    private readonly NavigationAgent agent;

    public NavigationAgentTests()
    {
        // A flat stretch, then a step up 0.5 m from z = 10.
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 20f));
        // Top face at 0 + 1/2 = 0.5, covering z from 10 to 20, so the two boxes meet at z = 10.
        Ground(new Vector3(0f, 0f, 15f), new Vector3(40f, 1f, 10f));
        var walker = new SceneObject("Walker");
        walker.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        agent = walker.AddComponent<NavigationAgent>();
        agent.Speed = 2f;
    }

    private static void Ground(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void TheAgentWalksAtItsSpeedFacingItsDestinationOnTheGroundAndStopsThere()
    {
        // The height of 5 lies far above the ground; the agent must still end at 0.5, the height
        // of the step.
        agent.Destination = new Vector3(0f, 5f, 14f);
        Host.RunSeconds(1f);
        Assert.Equal(2f, agent.Transform.Position.Z, 1);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(12f, agent.RemainingDistance, 1);

        // Eight seconds at 2 m/s would cover 16 m, enough for the 14 m walk.
        Host.RunSeconds(7f);
        Assert.Equal(0.5f, agent.Transform.Position.Y, 3);
        Assert.InRange(14f - agent.Transform.Position.Z, 0f, agent.StoppingDistance);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void AStoppedAgentKeepsItsDestinationAndGoesOnWhenLetGo()
    {
        agent.Destination = new Vector3(6f, 0f, 0f);
        agent.IsStopped = true;
        Host.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        agent.IsStopped = false;
        agent.Speed = 3f;
        Host.RunSeconds(1f);
        // Three of the 6 m are done, so a path must remain.
        Assert.Equal(3f, agent.Transform.Position.X, 1);
        Assert.True(agent.HasPath);
    }
}
