namespace LittlePlanets.Game.Core;

/// <summary>A node that shows whether power reaches it (houses light, doors open); the power source on its object tells it.</summary>
public interface IPoweredNode
{
    void PowerNode(bool bHasPower);
}
