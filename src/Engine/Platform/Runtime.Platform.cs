/*
 * Creates the platform services on first access, adds them as a system and caches them.
 */
namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private PlatformServices? _platform;

    public PlatformServices Platform => _platform ??= AddSystem(new PlatformServices());
}
