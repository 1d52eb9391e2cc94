namespace LittlePlanets.Game.Content;

/// <summary>Surface styles of a planet: each has its own relief and a dirty and a clean colour per height band.</summary>
public enum Biome
{
    Grass,
    Desert,
    Snow,
    Ocean,
    Rock,
    Autumn,
}
