namespace LittlePlanets.Game.Power;

/// <summary>A node that shows whether power reaches it (houses light, doors open).</summary>
public interface IPoweredNode
{
    void PowerNode(bool bHasPower);
}
