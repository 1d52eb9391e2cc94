namespace LittlePlanets.Game;

/// <summary>Something a dynamic link can join to another: walkable nodes and power sources.</summary>
public interface IConnectable
{
    void AddConnection(IConnectable connection);
    void RemoveConnection(IConnectable connection);
    bool Contains(IConnectable connection);
}
