namespace LittlePlanets.Game.Core;

/// <summary>Something that keeps a list of connections which run-time links may add to and cut.</summary>
public interface IConnectable
{
    void AddConnection(IConnectable connection);
    void RemoveConnection(IConnectable connection);
    bool Contains(IConnectable connection);
}
