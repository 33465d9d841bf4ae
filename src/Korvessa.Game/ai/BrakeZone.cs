using Korvessa.Engine;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// Slows walking or driving scenery (navigation agents) while they cross a stretch, such as a service
/// road where the spectators' path crosses it.
/// </summary>
public sealed class BrakeZone : Behaviour
{
    public float targetSpeed = 14f;
    public float orginalSpeed;

    /// <summary>Tag of the agents the zone slows.</summary>
    public string agentTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        var agent = AgentOf(other);
        if (agent == null)
            return;
        orginalSpeed = agent.Speed;
        agent.Speed = targetSpeed;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var agent = AgentOf(other);
        if (agent != null)
            agent.Speed = orginalSpeed;
    }

    // Objects without an agent (the player's car, say) pass through untouched.
    private NavigationAgent? AgentOf(Collider other)
    {
        var owner = ZoneContacts.OwnerOf(other);
        return owner.CompareTag(agentTag) ? owner.GetComponent<NavigationAgent>() : null;
    }
}
