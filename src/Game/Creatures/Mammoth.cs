using LittlePlanets.Engine;
namespace LittlePlanets.Game.Creatures;

/// <summary>A mammoth grazing on the planet; every tap makes it raise its trunk and trumpet.</summary>
public sealed class Mammoth : Component
{
    public Animator? Anim;

    protected override void OnStart() => Anim ??= GetComponentInChildren<Animator>();

    public void OnTap() => Anim?.SetTrigger("Trumpet");
}
