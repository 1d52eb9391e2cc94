using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>Sets the draw order of shared materials when the scene starts (glass over water, halos last).</summary>
public sealed class SetShaderRenderQueue : Component
{
    public Material?[] materials = [];
    public int[] renderQueue = [];

    protected override void OnStart()
    {
        if (materials.Length != renderQueue.Length)
        {
            Log.Warning($"{Object.Name} has {materials.Length} materials but {renderQueue.Length} render queues; the extra ones are left alone", Object);
        }
        var n = Math.Min(materials.Length, renderQueue.Length);
        for (var i = 0; i < n; i++)
        {
            if (materials[i] is { } m) m.RenderQueue = renderQueue[i];
        }
    }
}
