namespace LittlePlanets.Game.Content;

/// <summary>The kinds of carried device, numbered as the game's item kinds are (0..9).</summary>
public enum DeviceKind
{
    SolarPanel = 0,
    Battery = 1,
    WindTurbine = 2,
    Waste = 3,
    CarbonCapture = 4,
    EnergyCube = 5,
    WaterTreatment = 6,
    WasteToEnergy = 7,
    SuperSolarSpear = 8,
    LightReflector = 9,
}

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
