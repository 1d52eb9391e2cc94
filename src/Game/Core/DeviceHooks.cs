using System.Numerics;
namespace LittlePlanets.Game.Core;

/// <summary>Wind that Teo's scarf streams in while a link is inside its trigger volume (a wind cone).</summary>
public interface IWindSource
{
    /// <summary>The wind's direction in world space (not normalised).</summary>
    Vector3 GetWorldSpaceWindDirection();
    float GetGustStrength();
}

/// <summary>A device that can be handed over with a charge already in it (a level's start battery).</summary>
public interface IChargeable
{
    void SetCharges(int n);
}
