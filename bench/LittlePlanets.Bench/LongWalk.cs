using LittlePlanets.Game.Core;
namespace LittlePlanets.Bench;

/// <summary>Sends Teo back and forth between two nodes, far more often than one benchmark run needs.</summary>
internal static class LongWalk
{
    public static void Send(Player teo, NodePathTraverser routes, NavNode from, NavNode to)
    {
        var there = routes.CheapestNodesForRoute(teo.CurrentNodeStoppedAt(), from);
        var leg = routes.CheapestNodesForRoute(from, to);
        var path = new List<NavNode>(there);
        for (var i = 0; i < 400; i++)
        {
            for (var k = 1; k < leg.Count; k++) path.Add(i % 2 == 0 ? leg[k] : leg[leg.Count - 1 - k]);
        }
        teo.StartOnNewPath(path);
    }
}
