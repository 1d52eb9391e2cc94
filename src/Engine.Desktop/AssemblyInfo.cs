using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("LittlePlanets.Engine.Desktop.Tests")]
[assembly: InternalsVisibleTo("LittlePlanets.Bench")]
