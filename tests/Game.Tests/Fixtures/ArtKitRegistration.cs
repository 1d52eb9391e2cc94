using System.Runtime.CompilerServices;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Tests.Fixtures;

internal static class ArtKitRegistration
{
    // Shipped scenes name art kit models; register them before any test so a test that loads real
    // content passes alone as well as after another one that happened to register them.
#pragma warning disable CA2255 // a test assembly is its own program here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ArtKit.RegisterAll();
}
