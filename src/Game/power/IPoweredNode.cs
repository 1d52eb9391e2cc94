namespace LittlePlanets.Game;

/// <summary>A node that its power source tells when power arrives or leaves.</summary>
public interface IPoweredNode
{
    void PowerNode(bool bHasPower);
}
