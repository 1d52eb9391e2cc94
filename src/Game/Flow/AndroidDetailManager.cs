/*
 * Maps a device's model string to a default detail level by scanning a fixed table of substrings.
 * The parameterless GetAndroidDetailMode asks DeviceModelProvider for the string and passes it to
 * the overload, which logs it, calls FindProfile and turns a missing row into HIGH. Nothing is
 * cached or applied here: each call scans the table again, and the caller just receives the enum
 * value. The provider is the one piece of state that can be replaced, so a platform layer has to
 * set it before the first call whose answer should depend on it.
 */
using System.Runtime.InteropServices;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Flow.SceneManager.GameDetailMode;
namespace LittlePlanets.Game.Flow;

/// <summary>One row of the device table: a model key, a readable name for the log, and its detail level.</summary>
public readonly record struct DeviceProfile(string DeviceModel, string DeviceName, SceneManager.GameDetailMode DetailMode);

/// <summary>
/// The default detail level of older phones and tablets, until the player picks one. The first row
/// whose key occurs in the model string wins, so a short key shadows the longer ones after it.
/// Any device not in the table (every desktop) runs at HIGH.
/// </summary>
public static class AndroidDetailManager
{
    /// <summary>The device's model string as the platform reports it; the platform layer may replace this.</summary>
    public static Func<string> DeviceModelProvider { get; set; } = DesktopModel;

    /// <summary>
    /// Exposes the rows in match order. Looking a device up here by key equality can give a
    /// different answer from FindProfile, which tests for substrings: "SM-C105K" equals no key, yet
    /// FindProfile returns the "SM-C105" row.
    /// </summary>
    public static IReadOnlyList<DeviceProfile> DeviceTable => _table;

    /// <summary>
    /// The provider runs on each call, so a replacement takes effect at the next one without any
    /// reset. An exception it throws reaches the caller, as nothing here catches it.
    /// </summary>
    public static SceneManager.GameDetailMode GetAndroidDetailMode() => GetAndroidDetailMode(DeviceModelProvider());

    /// <summary>
    /// Takes the model as an argument, so a table entry can be checked for any device without
    /// touching the shared provider. A matching row gives LOW or MEDIUM; no row carries HIGH, so
    /// that value means the lookup found nothing. For example, "XT1080" gives MEDIUM and "XT1081"
    /// gives HIGH.
    /// </summary>
    public static SceneManager.GameDetailMode GetAndroidDetailMode(string deviceModel)
    {
        // Logged before the lookup so that the exact string is on record even when no row matches;
        // a new key can be taken from it. A null model adds nothing to the text and does not
        // throw.
        Log.Info("Setup Android Detail on device: " + deviceModel);
        // FindProfile returns a nullable struct, which the pattern unwraps into row for the lines
        // below. A null or empty model also leaves here with HIGH.
        if (FindProfile(deviceModel) is not { } row) return HIGH;
        // Names the row that won, which may not be the exact device: "GT-I9505G" stops at the
        // earlier "GT-I9505" row and is logged as Samsung GT-I9505.
        Log.Info("Found device named: " + row.DeviceName + " with detail: " + row.DetailMode);
        return row.DetailMode;
    }

    /// <summary>The first row whose key is an ordinal, case-sensitive substring of the model string.</summary>
    public static DeviceProfile? FindProfile(string? deviceModel)
    {
        // Null needs this guard, because calling Contains on it would throw; an empty model
        // contains none of the keys, so for that it only skips the scan.
        if (string.IsNullOrEmpty(deviceModel)) return null;
        // Stops at the first hit, so a row's position counts as much as its key. "SGH-T999V" gets
        // its own row because that stands above "SGH-T999"; placed below, it would be caught by
        // the shorter key. Where a key occurs twice, as "XT890" does, the upper row decides, so a
        // changed level belongs there.
        foreach (var row in _table)
        {
            // The key may sit anywhere in the model, with no check for word ends: "Nexus 5" also
            // matches "Nexus 5X". Case must agree, so "nexus 5" matches nothing. Ordinal
            // comparison keeps the result the same under every system culture. Keys must not be
            // empty, since an empty one would match each model that reaches it.
            if (deviceModel.Contains(row.DeviceModel, StringComparison.Ordinal)) return row;
        }
        // Null rather than a default row lets the caller tell an unknown device from a listed one.
        // The fallback to HIGH belongs to GetAndroidDetailMode, so a direct caller has to handle
        // null itself.
        return null;
    }

    /// <summary>
    /// Evaluated when the provider is called, not when the type is initialised. The text goes
    /// through the same table as a phone's model, so a new key must be specific enough not to occur
    /// in a system description or architecture name: a LOW row with the key "X64" would take x64
    /// desktops away from HIGH.
    /// </summary>
    private static string DesktopModel() => $"Desktop {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    // Order matters: the first match wins. Keys repeat where the list was merged from several sources.
    private static readonly DeviceProfile[] _table =
    [
        new("Nexus 7", "Nexus 7", LOW),
        new("asus Nexus 7", "Asus Nexus 7 (2013)", MEDIUM),
        new("Nexus Player", "Asus Nexus Player", MEDIUM),
        new("Nexus 4", "Nexus 4", LOW),
        new("Nexus 5", "Nexus 5", LOW),
        new("DROID RAZR", "Motorola DROID RAZR", LOW),
        new("Motorola RAZR MAXX", "Motorola RAZR MAXX", LOW),
        new("DROID RAZR HD", "Motorola DROID RAZR HD", LOW),
        new("RAZR HD", "Motorola RAZR HD", LOW),
        new("XT925", "Motorola XT925", LOW),
        new("XT907", "Motorola XT907", LOW),
        new("XT890", "Motorola XT890", LOW),
        new("XT1250", "Motorola XT1250", LOW),
        new("XT1254", "Motorola XT1254", LOW),
        new("XT1080", "Motorola Droid MAXX", MEDIUM),
        new("XT1030", "Motorola XT1030", LOW),
        new("XT910", "Motorola XT910", LOW),
        new("201M", "Motorola 201M", LOW),
        new("RAZR HD", "Motorola RAZR HD", LOW),
        new("201M", "Motorola 201M", LOW),
        new("XT890", "Motorola XT890", LOW),
        new("DROID RAZR HD", "Motorola DROID RAZR HD", LOW),
        new("XT907", "Motorola XT907", LOW),
        new("XT885", "Motorola XT885", LOW),
        new("XT886", "Motorola XT886", LOW),
        new("MZ609", "Motorola MZ609", LOW),
        new("MZ617", "Motorola MZ617", LOW),
        new("Galaxy Nexus", "Samsung Galaxy Nexus", LOW),
        new("Galaxy X", "Samsung Galaxy X", LOW),
        new("Galaxy Nexus", "Samsung Galaxy Nexus", LOW),
        new("Galaxy Nexus", "Samsung Galaxy Nexus", LOW),
        new("SM-P601", "Samsung SM-P601", LOW),
        new("SM-P602", "Samsung SM-P602", LOW),
        new("SM-P605K", "Samsung SM-P605K", LOW),
        new("SM-P605L", "Samsung SM-P605L", LOW),
        new("SM-P605S", "Samsung SM-P605S", LOW),
        new("GT-N8020", "Samsung GT-N8020", LOW),
        new("SHV-E230K", "Samsung SHV-E230K", LOW),
        new("SHV-E230L", "Samsung SHV-E230L", LOW),
        new("SHV-E230S", "Samsung SHV-E230S", LOW),
        new("SPH-P600", "Samsung SPH-P600", LOW),
        new("SCH-I925U", "Samsung SCH-I925U", LOW),
        new("SCH-I925", "Samsung SCH-I925", LOW),
        new("GT-N8000", "Samsung GT-N8000", LOW),
        new("GT-N8005", "Samsung GT-N8005", LOW),
        new("SHW-M480K", "Samsung SHW-M480K", LOW),
        new("GT-N8013", "Samsung GT-N8013", LOW),
        new("SHW-M486W", "Samsung SHW-M486W", LOW),
        new("SHW-M480W", "Samsung SHW-M480W", LOW),
        new("SHW-M485W", "Samsung SHW-M485W", LOW),
        new("GT-N8010", "Samsung GT-N8010", LOW),
        new("SC-03E", "Samsung SC-03E", LOW),
        new("SGH-I748", "Samsung SGH-I748", LOW),
        new("SHV-E210K", "Samsung SHV-E210K", LOW),
        new("SHV-E210L", "Samsung SHV-E210L", LOW),
        new("SHV-E210S", "Samsung SHV-E210S", LOW),
        new("SAMSUNG-SGH-I747", "Samsung SGH-I747", LOW),
        new("SGH-I747M", "Samsung SGH-I747M", LOW),
        new("SGH-T999V", "Samsung SGH-T999V", LOW),
        new("SCH-R530C", "Samsung SCH-R530C", LOW),
        new("Gravity", "Samsung Gravity", LOW),
        new("SC-06D", "Samsung SC-06D", LOW),
        new("SGH-T999N", "Samsung SGH-T999N", LOW),
        new("SPH-L710T", "Samsung SPH-L710T", LOW),
        new("SGH-T999L", "Samsung SGH-T999L", LOW),
        new("SCH-R530M", "Samsung SCH-R530M", LOW),
        new("SCH-L710", "Samsung SCH-L710", LOW),
        new("SPH-L710", "Samsung SPH-L710", LOW),
        new("SCH-S960L", "Samsung SCH-S960L", LOW),
        new("SCH-S968C", "Samsung SCH-S968C", LOW),
        new("SGH-T999", "Samsung SGH-T999", LOW),
        new("SCH-R530U", "Samsung SCH-R530U", LOW),
        new("SPH-L710", "Samsung SPH-L710", LOW),
        new("SCH-I535", "Samsung SCH-I535", LOW),
        new("SCH-I535PP", "Samsung SCH-I535PP", LOW),
        new("SCH-R530X", "Samsung SCH-R530X", LOW),
        new("GT-I9300T", "Samsung GT-I9300T", LOW),
        new("SCH-I939", "Samsung SCH-I939", LOW),
        new("GT-I9300", "Samsung GT-I9300", LOW),
        new("GT-I9308", "Samsung GT-I9308", LOW),
        new("SCH-I939", "Samsung SCH-I939", LOW),
        new("SCH-I939D", "Samsung SCH-I939D", LOW),
        new("SHW-M440S", "Samsung SHW-M440S", LOW),
        new("GT-I9305", "Samsung GT-I9305", LOW),
        new("GT-I9305N", "Samsung GT-I9305N", LOW),
        new("GT-I9305T", "Samsung GT-I9305T", LOW),
        new("GravityQuad", "Samsung GravityQuad", LOW),
        new("SC-03E", "Samsung SC-03E", LOW),
        new("GT-I8262B", "Samsung GT-I8262B", LOW),
        new("GT-I8190", "Samsung GT-I8190", LOW),
        new("GT-I8190L", "Samsung GT-I8190L", LOW),
        new("GT-I8190N", "Samsung GT-I8190N", LOW),
        new("GT-I8190T", "Samsung GT-I8190T", LOW),
        new("SAMSUNG-SM-G730A", "Samsung SM-G730A", LOW),
        new("SM-G730W8", "Samsung SM-G730W8", LOW),
        new("SM-G730V", "Samsung SM-G730V", LOW),
        new("GT-I8200L", "Samsung GT-I8200L", LOW),
        new("GT-I8200N", "Samsung GT-I8200N", LOW),
        new("GT-I8200", "Samsung GT-I8200", LOW),
        new("GT-I8200Q", "Samsung GT-I8200Q", LOW),
        new("GT-I9301I", "Samsung GT-I9301I", LOW),
        new("GT-I9301Q", "Samsung GT-I9301Q", LOW),
        new("GT-I9300I", "Samsung GT-I9300I", LOW),
        new("GT-I9308I", "Samsung GT-I9308I", LOW),
        new("SCL21", "Samsung SCL21", LOW),
        new("SM-G3812B", "Samsung SM-G3812B", LOW),
        new("SC-04E", "Samsung SC-04E", LOW),
        new("GT-I9500", "Samsung GT-I9500", LOW),
        new("SCH-I959", "Samsung SCH-I959", LOW),
        new("SHV-E300K", "Samsung SHV-E300K", LOW),
        new("SHV-E300L", "Samsung SHV-E300L", LOW),
        new("SHV-E300S", "Samsung SHV-E300S", LOW),
        new("GT-I9505", "Samsung GT-I9505", LOW),
        new("GT-I9508", "Samsung GT-I9508", LOW),
        new("GT-I9508C", "Samsung GT-I9508C", LOW),
        new("SAMSUNG-SGH-I337Z", "Samsung SGH-I337Z", LOW),
        new("SAMSUNG-SGH-I337", "Samsung SGH-I337", LOW),
        new("SGH-I337M", "Samsung SGH-I337M", LOW),
        new("SGH-M919V", "Samsung SGH-M919V", LOW),
        new("SCH-R970C", "Samsung SCH-R970C", LOW),
        new("SCH-R970X", "Samsung SCH-R970X", LOW),
        new("SCH-I545L", "Samsung SCH-I545L", LOW),
        new("SPH-L720T", "Samsung SPH-L720T", LOW),
        new("SPH-L720", "Samsung SPH-L720", LOW),
        new("SM-S975L", "Samsung SM-S975L", LOW),
        new("SGH-S970G", "Samsung SGH-S970G", LOW),
        new("SGH-M919", "Samsung SGH-M919", LOW),
        new("SCH-R970", "Samsung SCH-R970", LOW),
        new("SCH-I545", "Samsung SCH-I545", LOW),
        new("GT-I9507", "Samsung GT-I9507", LOW),
        new("GT-I9507V", "Samsung GT-I9507V", LOW),
        new("GT-I9515", "Samsung GT-I9515", LOW),
        new("GT-I9515L", "Samsung GT-I9515L", LOW),
        new("GT-I9505X", "Samsung GT-I9505X", LOW),
        new("GT-I9506", "Samsung GT-I9506", LOW),
        new("SHV-E330K", "Samsung SHV-E330K", LOW),
        new("SHV-E330L", "Samsung SHV-E330L", LOW),
        new("GT-I9295", "Samsung GT-I9295", LOW),
        new("SAMSUNG-SGH-I537", "Samsung SGH-I537", LOW),
        new("SGH-I537", "Samsung SGH-I537", LOW),
        new("SHV-E470S", "Samsung SHV-E470S", LOW),
        new("GT-I9502", "Samsung GT-I9502", LOW),
        new("GT-I9505G", "Samsung GT-I9505G", LOW),
        new("SHV-E330S", "Samsung SHV-E330S", LOW),
        new("GT-I9190", "Samsung GT-I9190", LOW),
        new("GT-I9192", "Samsung GT-I9192", LOW),
        new("GT-I9195", "Samsung GT-I9195", LOW),
        new("GT-I9195L", "Samsung GT-I9195L", LOW),
        new("GT-I9195T", "Samsung GT-I9195T", LOW),
        new("GT-I9195X", "Samsung GT-I9195X", LOW),
        new("GT-I9197", "Samsung GT-I9197", LOW),
        new("SGH-I257M", "Samsung SGH-I257M", LOW),
        new("SHV-E370K", "Samsung SHV-E370K", LOW),
        new("SHV-E370D", "Samsung SHV-E370D", LOW),
        new("SCH-I435L", "Samsung SCH-I435L", LOW),
        new("SPH-L520", "Samsung SPH-L520", LOW),
        new("SCH-R890", "Samsung SCH-R890", LOW),
        new("SCH-I435", "Samsung SCH-I435", LOW),
        new("GT-I9192I", "Samsung GT-I9192I", LOW),
        new("GT-I9195I", "Samsung GT-I9195I", LOW),
        new("SAMSUNG-SGH-I257", "Samsung SGH-I257", LOW),
        new("SM-C101", "Samsung SM-C101", LOW),
        new("SAMSUNG-SM-C105A", "Samsung SM-C105A", LOW),
        new("SM-C105L", "Samsung SM-C105L", LOW),
        new("SM-C105S", "Samsung SM-C105S", LOW),
        new("SM-C105", "Samsung SM-C105", LOW),
        new("Nexus 10", "Nexus 10", LOW),
        new("Nexus S", "Nexus S", LOW),
        new("Nexus S 4G", "Nexus S 4G", LOW),
    ];
}
