/*
 * Walks agents over a NavScene and checks their arrivals, paths and resting places. The tests keep
 * to one order: place the walls, scan the graph, create the agent, set its destination, call
 * SearchPath, then step the host. SearchPath plans at once, so the path can be checked before any
 * step, and the stepping does the walking. CountingAgent supplies the number of arrivals and the
 * moving flags.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class PathAgentTests
{
    [Fact]
    public void ArrivingRaisesExactlyOneNotificationAndComesToRest()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", new Vector3(-8, 0, 0), a => a.endReachedDistance = 0.5f);
        var goal = new Vector3(8, 0, 3);
        agent.destination = goal;
        agent.SearchPath();

        s.Seconds(10f);   // long after arrival, with a search every half second

        // The repeated searches go on after the agent has arrived, and none of them may raise the
        // notification again.
        Assert.Equal(1, agent.Arrivals);
        Assert.True(agent.reachedEndOfPath);
        Assert.True(Mathf.PlanarDistance(agent.Transform.Position, goal) <= 0.5f);
        // Shows that the flag did rise on the way; without this, the next check would also pass
        // for an agent that never moved.
        Assert.True(agent.EverMoved);
        Assert.False(agent.Moving);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void TinyEndDistanceIsStillReached()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero, a => a.endReachedDistance = 0.01f);
        // About 0.36 m away, with a target circle of only 1 cm. The agent has to come to rest on
        // the point itself, since whole steps could carry it across so small a circle.
        var goal = new Vector3(0.3f, 0, 0.2f);
        agent.destination = goal;
        agent.SearchPath();

        s.Seconds(1f);

        Assert.Equal(1, agent.Arrivals);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= 0.01f);
    }

    [Fact]
    public void OnlyANewDestinationRaisesArrivalAgain()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero);
        var goal = new Vector3(3, 0, 0);
        agent.destination = goal;
        agent.SearchPath();
        s.Seconds(3f);
        Assert.Equal(1, agent.Arrivals);

        // Setting the same point again and searching anew is not a new order, so the count stays
        // at 1.
        agent.destination = goal;
        agent.SearchPath();
        s.Seconds(1f);
        Assert.Equal(1, agent.Arrivals);

        // Forgetting the destination and ordering the same point again is a new order.
        agent.destination = Mathf.NoPoint;
        agent.ResetPath();
        agent.destination = goal;
        agent.SearchPath();
        s.Seconds(1f);
        // The agent already stands at the goal, so this arrival comes from the new order and not
        // from any walking.
        Assert.Equal(2, agent.Arrivals);

        agent.destination = new Vector3(3, 0, 4);
        agent.SearchPath();
        s.Seconds(3f);
        Assert.Equal(3, agent.Arrivals);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplanningFollowsAMovingTarget(bool canSearch)
    {
        var s = new NavScene();
        s.Wall(-10, 4, 8, 5);   // the target's new place lies behind a wall
        s.Scan();
        var marker = s.World.CreateObject("Marker");
        marker.Transform.Position = new Vector3(0, 0, 0);
        // With canSearch off the agent makes no searches of its own, and the explicit SearchPath
        // below is the only one.
        var agent = s.Agent("Walker", new Vector3(-6, 0, 0), a => a.canSearch = canSearch);
        var follower = agent.SceneObject.AddComponent<TargetFollower>();
        follower.target = marker.Transform;
        agent.SearchPath();   // the follower fills in the destination right before the search
        Assert.True(agent.hasPath);

        s.Seconds(0.5f);
        // The wall spans x from -10 to 8 at z 4 to 5, so an agent near the origin has to walk
        // around one of its ends to get here.
        marker.Transform.Position = new Vector3(0, 0, 9);
        s.Seconds(8f);

        // The follower updates the destination in both cases. What differs is the walking: without
        // new searches the agent ends at the marker's old place, the origin.
        Assert.Equal(marker.Transform.Position, agent.destination);
        float toNew = Mathf.PlanarDistance(agent.Transform.Position, marker.Transform.Position);
        if (canSearch) Assert.True(toNew <= agent.endReachedDistance, $"ended {toNew} away");
        else Assert.True(Mathf.PlanarDistance(agent.Transform.Position, Vector3.Zero) <= agent.endReachedDistance);
    }

    [Fact]
    public void WalkingAroundAWallNeverSetsFootOnABlockedCell()
    {
        var s = new NavScene();
        // The straight line from (-5, 0) to (5, 0) runs through this wall, so the path must go
        // around an end at z = 6 or -6.
        s.Wall(-0.5f, -6, 0.5f, 6);
        s.Scan();
        var agent = s.Agent("Walker", new Vector3(-5, 0, 0));
        agent.destination = new Vector3(5, 0, 0);
        agent.SearchPath();

        // Steps frame by frame, because a corner cut on the way would not show in the final
        // position.
        for (int frame = 0; frame < 240; frame++)
        {
            s.Host.Step();
            Assert.True(s.Graph.IsWalkable(agent.Transform.Position), $"frame {frame} at {agent.Transform.Position}");
        }
        Assert.Equal(1, agent.Arrivals);
    }

    [Fact]
    public void AgentFacesWhereItWalks()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero);
        agent.destination = new Vector3(10, 0, 0);
        agent.SearchPath();
        s.Seconds(1f);
        // A dot product above 0.99 keeps the facing within about 8 degrees of the walking
        // direction.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void AgentSentIntoABuildingArrivesAtItsSideWithinReach()
    {
        var s = new NavScene();
        s.Physics.Box("House", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 6), Layers.Building);
        s.Scan();
        // The house reaches 3 m from its centre, so a reach of 4.75 m can be met from outside the
        // walls.
        var agent = s.Agent("Attacker", new Vector3(-12, 0, 0), a => a.endReachedDistance = 4.75f);
        agent.destination = Vector3.Zero;
        agent.SearchPath();
        // The destination itself is blocked, so the path can only lead to a cell near it.
        Assert.Equal(PathStatus.Partial, agent.pathStatus);

        s.Seconds(6f);

        Assert.Equal(1, agent.Arrivals);
        // The lower bound keeps the agent clear of the wall at 3 m, the upper one is its reach. A
        // partial path must still count as one arrival.
        Assert.InRange(Mathf.PlanarDistance(agent.Transform.Position, Vector3.Zero), 3.3f, 4.75f);
    }

    [Fact]
    public void DestinationOffTheMapLeavesTheAgentStanding()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", new Vector3(1, 0, 1));
        // The map ends 20 m from the origin, so no path is found; the agent must neither set off
        // nor report an arrival.
        agent.destination = new Vector3(500, 0, 0);
        agent.SearchPath();
        s.Seconds(2f);

        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
        Assert.Equal(0, agent.Arrivals);
    }

    [Fact]
    public void GroupSentToOnePointStandsApart()
    {
        var s = new NavScene().Scan();
        // Agents two apart in the list share a row and start 0.8 m from each other, closer than
        // the 0.9 m asked for at the end, so they have to spread out themselves.
        var agents = Enumerable.Range(0, 6)
            .Select(i => s.Agent("A" + i, new Vector3(-8 + i * 0.4f, 0, -6 + (i % 2) * 1.5f), a => a.endReachedDistance = 1.5f))
            .ToList();
        foreach (var a in agents)
        {
            a.destination = Vector3.Zero;
            a.SearchPath();
        }

        s.Seconds(10f);

        for (int i = 0; i < agents.Count; i++)
        {
            Assert.Equal(1, agents[i].Arrivals);
            Assert.True(Mathf.PlanarDistance(agents[i].Transform.Position, Vector3.Zero) <= 1.5f);
            // Starting at i + 1 checks each pair once and never an agent against itself.
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Mathf.PlanarDistance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.9f,
                    $"A{i} and A{j} overlap: " + string.Join(" ", agents.Select(a => a.Transform.Position)));
        }
    }

    [Fact]
    public void DisabledNavAgentHoldsTheAgentInPlace()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Builder", Vector3.Zero);
        var nav = agent.GetComponent<NavAgent>()!;
        nav.enabled = false;
        agent.destination = new Vector3(5, 0, 0);
        // The order is given while the NavAgent is off: the agent keeps its place, but the
        // destination stays set.
        agent.SearchPath();
        s.Seconds(1f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        var path = new NavPath();
        Assert.False(nav.CalculatePath(new Vector3(5, 0, 0), path));

        nav.enabled = true;
        Assert.True(nav.CalculatePath(new Vector3(5, 0, 0), path));
        // No new SearchPath is needed: with the NavAgent on again, the agent takes up the
        // destination it was given before.
        s.Seconds(3f);
        Assert.Equal(1, agent.Arrivals);
    }

    [Fact]
    public void StoppedAgentBrakesAndKeepsItsPath()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero);
        agent.destination = new Vector3(10, 0, 0);
        agent.SearchPath();
        s.Seconds(0.5f);
        agent.isStopped = true;
        // Gives the agent time to brake. The position is taken after that, so the exact comparison
        // below finds any creeping.
        s.Seconds(0.5f);
        var stood = agent.Transform.Position;
        s.Seconds(0.5f);

        Assert.Equal(stood, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        Assert.Equal(0, agent.Arrivals);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(300f, false)]
    public void TeleportMovesAtRestAndSaysWhetherTheSpotIsWalkable(float x, bool onGrid)
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero);
        agent.destination = new Vector3(0, 0, 10);
        agent.SearchPath();
        // Lets the agent pick up speed along a path first, so that the teleport has a velocity and
        // a path to clear.
        s.Seconds(0.3f);

        bool walkable = agent.GetComponent<NavAgent>()!.Teleport(new Vector3(x, 0, 0));

        Assert.Equal(onGrid, walkable);
        // The agent is moved in both cases, even to 300 m, which is off the map; the return value
        // only tells whether the spot is walkable.
        Assert.Equal(new Vector3(x, 0, 0), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void RemainingDistanceShrinksAlongThePath()
    {
        var s = new NavScene().Scan();
        var agent = s.Agent("Walker", Vector3.Zero, a => a.maxSpeed = 2f);
        agent.destination = new Vector3(8, 0, 0);
        agent.SearchPath();
        Assert.Equal(8f, agent.remainingDistance, 3);
        s.Seconds(1f);
        // At 2 m/s the agent covers at most about 2 of the 8 m in one second, which leaves about
        // 6. The upper bound of 6.4 allows for speeding up.
        Assert.InRange(agent.remainingDistance, 5.8f, 6.4f);
    }
}
