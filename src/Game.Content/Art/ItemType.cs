namespace LittlePlanets.Game.Content;

/// <summary>
/// The kind of a carried device, for the game's rules and the art kit's models and glows alike.
/// MAX is one past the last kind and also means "no kind".
/// </summary>
public enum ItemType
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
    MAX = 10,
}
