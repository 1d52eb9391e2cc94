namespace LittlePlanets.Game.Power;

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
