using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("LittlePlanets.Game.Content.Tests")]
