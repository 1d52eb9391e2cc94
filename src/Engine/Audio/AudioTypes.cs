namespace LittlePlanets.Engine;

/// <summary>The mix groups a sound belongs to; the player's settings scale Music and effects separately.</summary>
public enum AudioBus
{
    Music,
    SFX,
    /// <summary>Menu and button sounds; follows the effects volume too.</summary>
    UI,
}

/// <summary>Outcome of a bank operation.</summary>
public enum AudioResult
{
    None = 0,
    Success = 1,
    Fail = 2,
    FileNotFound = 3,
    InvalidBank = 4,
    BankAlreadyLoaded = 5,
    BankNotLoaded = 6,
}

/// <summary>What a real-time parameter drives on the sound an event plays.</summary>
public enum ParameterTarget
{
    /// <summary>Gain multiplier (curve output 1 = unchanged).</summary>
    Volume,
    /// <summary>Pitch offset in semitones.</summary>
    Pitch,
    /// <summary>Low-pass cutoff in Hz.</summary>
    Cutoff,
}
