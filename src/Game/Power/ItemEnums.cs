namespace LittlePlanets.Game.Power;

/// <summary>The kind of a carried device. MAX is one past the last kind and also means "no kind".</summary>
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

/// <summary>The point of the hero's body that carries a device; also the key of his inventory.</summary>
public enum AttachmentBones
{
    LeftHand = 0,
    RightHand = 1,
    Back = 2,
    Head = 3,
}

/// <summary>How the hero holds a device, which picks his carrying pose.</summary>
public enum HoldingType
{
    OneHanded = 0,
    TwoHanded = 1,
    None = 2,
}
