using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The game's colours: warm, soft and toy-like. Clean worlds are green and blue; polluted ones are
/// the same shapes in grey-brown. Every model takes its colours from here so the look stays one.
/// </summary>
public static class Palette
{
    private static Color H(string hex) => Color.FromHex(hex);

    // Teo.
    public static readonly Color Skin = H("#F2C6A0");
    public static readonly Color Cheek = H("#EE9A8C");
    public static readonly Color Eye = H("#2B2730");
    public static readonly Color Jacket = H("#F4A93B");
    public static readonly Color JacketTrim = H("#E2862A");
    public static readonly Color Trousers = H("#3E6C8E");
    public static readonly Color Cap = H("#4FD6CE");
    /// <summary>The dark line drawn round Teo.</summary>
    public static readonly Color Outline = H("#1C1A2B");
    public static readonly Color CapBrim = H("#2FA8A0");
    public static readonly Color Boot = H("#6B4A3A");
    public static readonly Color Scarf = H("#E8505B");
    public static readonly Color ScarfStripe = H("#FFF1E0");
    public static readonly Color Leather = H("#5A4634");
    public static readonly Color Buckle = H("#E9C46A");

    // Town.
    public static readonly Color Wall = H("#F3E6CF");
    public static readonly Color WallWarm = H("#EBCFA8");
    public static readonly Color WallCool = H("#D9E6E4");
    public static readonly Color RoofCoral = H("#D9644A");
    public static readonly Color RoofTeal = H("#4F8F8C");
    public static readonly Color RoofPlum = H("#8E5A7A");
    public static readonly Color Trim = H("#FFF8EE");
    public static readonly Color Brick = H("#B5553F");
    public static readonly Color Stone = H("#A39A8F");
    public static readonly Color Door = H("#8A5A3C");

    /// <summary>Window glass of a house without power: dark slate.</summary>
    public static readonly Color WindowUnpowered = H("#3A4656");
    /// <summary>Window glass of a powered house: warm lamplight.</summary>
    public static readonly Color WindowPowered = H("#FFD76A");
    /// <summary>Emission of powered windows ("_Emission"); unpowered windows emit black.</summary>
    public static readonly Color WindowGlowPowered = H("#FFB84A");

    // Materials of things.
    public static readonly Color Wood = H("#8B5E3C");
    public static readonly Color WoodDark = H("#6B4430");
    public static readonly Color WoodLight = H("#B88A5C");
    public static readonly Color Metal = H("#B8C2CC");
    public static readonly Color MetalDark = H("#5D6670");
    public static readonly Color Plastic = H("#F5F3EE");
    public static readonly Color Rubber = H("#3A3A40");
    public static readonly Color SolarCell = H("#2D4F8E");
    public static readonly Color SolarCellLine = H("#8FB4E6");
    public static readonly Color MirrorGlass = H("#E4F1F8");
    public static readonly Color Copper = H("#C7793F");

    // Nature, clean and dirty.
    public static readonly Paint Leaves = new(H("#7C7A55"), H("#6BBF59"));
    public static readonly Paint LeavesDark = new(H("#68664A"), H("#4E9C4A"));
    public static readonly Paint Pine = new(H("#5E6450"), H("#3E8C5A"));
    public static readonly Paint PalmLeaf = new(H("#77744E"), H("#5DB85A"));
    public static readonly Paint Trunk = new(H("#5E4E42"), H("#8B5E3C"));
    public static readonly Paint Stem = new(H("#6E6A4E"), H("#5BAE4A"));
    public static readonly Paint PetalPink = new(H("#9C8580"), H("#F27BA0"));
    public static readonly Paint PetalYellow = new(H("#A09578"), H("#FFD45C"));
    public static readonly Paint PetalViolet = new(H("#8A8088"), H("#9A7CF0"));
    public static readonly Paint FlowerHeart = new(H("#8C7A5C"), H("#FFB23F"));
    public static readonly Paint Rock = new(H("#7E766C"), H("#A39E96"));
    public static readonly Paint RockDark = new(H("#655E56"), H("#857F78"));
    public static readonly Paint Moss = new(H("#6E6A50"), H("#7DB561"));
    /// <summary>Stepping stones of the paths Teo walks: paler than any ground so the way reads.</summary>
    public static readonly Paint PathStone = new(H("#C2B49A"), H("#F4E6C4"));
    public static readonly Paint PathStoneDark = new(H("#A89A82"), H("#E2CFA6"));

    // Pollution.
    public static readonly Color Smog = H("#CCBCA2").WithAlpha(0.5f);
    /// <summary>Light a smog puff scatters on its own ("_Emission").</summary>
    public static readonly Color SmogGlow = H("#342A20");
    public static readonly Color SmogLight = H("#9A8E7A").WithAlpha(0.45f);
    public static readonly Color Rubbish = H("#6E5A48");
    public static readonly Color RubbishGrey = H("#8A8C7A");
    public static readonly Color RubbishBlue = H("#5A6B7A");
    public static readonly Color RubbishRed = H("#A8524A");
    public static readonly Color Sludge = H("#5B5140");

    // Creatures.
    public static readonly Color DragonScale = H("#6FC7A8");
    public static readonly Color DragonBelly = H("#F5E1A4");
    public static readonly Color DragonWing = H("#F08A6C");
    public static readonly Color BirdBlue = H("#5AA9E6");
    public static readonly Color BirdBreast = H("#FFD27F");
    public static readonly Color Beak = H("#F2A33A");
    public static readonly Color Wool = H("#F7F3EA");
    public static readonly Color SheepFace = H("#4A403C");

    // Vehicles.
    public static readonly Color CarBody = H("#F26D5B");
    public static readonly Color CarBodyAlt = H("#5BB8D9");
    public static readonly Color Glass = H("#BFE3F2");
    public static readonly Color RaftWood = H("#C89864");
    public static readonly Color Float = H("#F2F0E6");

    // Sky and light.
    public static readonly Color SpaceTop = H("#0B1030");
    public static readonly Color SpaceBottom = H("#2A1F4A");
    public static readonly Color Star = H("#FFF6E0");
    public static readonly Color FogClean = H("#BFD8F0");
    public static readonly Color FogDirty = H("#8C8070");
    public static readonly Color SunLight = H("#FFF1D6");
    public static readonly Color Ambient = H("#5A6488");
    public static readonly Color Rim = H("#FFD9B0");
    public static readonly Color SunRay = H("#FFE7A3");
    /// <summary>Glow behind a polluted planet: sunlight caught in dust.</summary>
    public static readonly Color HaloDirty = H("#E8A86A").WithAlpha(0.45f);
    /// <summary>Glow behind a clean planet: a thin blue air.</summary>
    public static readonly Color HaloClean = H("#8CC4FF").WithAlpha(0.55f);
    /// <summary>The blob under Teo's feet that sets him off the ground.</summary>
    public static readonly Color GroundShadow = H("#1A1410").WithAlpha(0.5f);
    public static readonly Color TapValid = H("#8CF5C8");
    public static readonly Color TapInvalid = H("#FF6B6B");
    /// <summary>Where Teo is going: the marker and his route.</summary>
    public static readonly Color Destination = H("#FFCF5C");
    /// <summary>What a click would reach.</summary>
    public static readonly Color Hover = H("#4FD8FF");
    public static readonly Color Water = H("#4DA6E0").WithAlpha(0.62f);
    public static readonly Color Proton = H("#FFF3B0");
    public static readonly Color CableOff = H("#4E4A52");
}
