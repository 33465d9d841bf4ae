using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Navigation;

namespace Korvessa;

/// <summary>Sends its navigation agent back and forth between two points, waiting a while at each end (a service cart).</summary>
public sealed class Shuttle : Behaviour
{
    public Vector3 pointA;
    public Vector3 pointB;

    /// <summary>Seconds spent at each end before turning back.</summary>
    public float pause = 3f;

    [NonCloned] private NavigationAgent? agent;
    [NonCloned] private bool towardB = true;
    [NonCloned] private float waited;

    protected override void OnStart()
    {
        agent = GetComponent<NavigationAgent>();
        if (agent != null)
            agent.Destination = pointB;
    }

    protected override void OnUpdate()
    {
        if (agent == null || agent.HasPath)
            return;
        waited += Time.DeltaTime;
        if (waited < pause)
            return;
        waited = 0f;
        towardB = !towardB;
        agent.Destination = towardB ? pointB : pointA;
    }
}
