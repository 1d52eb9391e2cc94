/*
 * Builds one text line per solution step and writes it to the given writer. Tapped stores the
 * latest tap and its target; After then reads the live level, appends section after section to a
 * shared builder and ends with a verdict on that tap. Tapped has to run before the After call that
 * should judge it. The lists are fields refilled on each call, so nothing in them outlives a line.
 */
using System.Globalization;
using System.Text;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Platform;

/// <summary>
/// A level builder's view of a solution as it plays: after each step, one line of where Teo stands,
/// what he carries, which power sources and houses are on, and whether the last tap got him there.
/// Only made when asked for, so an ordinary run pays nothing.
/// </summary>
public sealed class SolutionTrace(TextWriter output)
{
    private readonly StringBuilder _line = new();
    private readonly List<PowerSource> _sources = new();
    private readonly List<TownNode> _towns = new();
    private readonly List<JOVGizmo> _gizmos = new();
    /// <summary>
    /// Stays set until the next tap, so later lines for other kinds of step go on reporting on this
    /// one.
    /// </summary>
    private SolutionStep? _lastTap;
    private SceneObject? _lastTapTarget;

    /// <summary>Notes a tap's target so that the lines after it can say whether Teo reached it.</summary>
    public void Tapped(SolutionStep step, SceneObject target)
    {
        _lastTap = step;
        _lastTapTarget = target;
    }

    /// <summary>Writes the state of the level after <paramref name="step"/>.</summary>
    public void After(SolutionStep step, Runtime runtime)
    {
        var level = LevelManager.Inst;
        var teo = level is { IsDestroyed: false } ? level.PlayerInst : null;
        var sb = _line.Clear();
        // Index counts from zero, so step 0 prints as "  1". Text is padded to 44 columns but not
        // cut, so a longer one pushes the rest of its line right.
        sb.Append(CultureInfo.InvariantCulture, $"{step.Index + 1,3} {step.Text,-44} ");
        if (teo == null || teo.IsDestroyed)
        {
            output.WriteLine(sb.Append("no Teo").ToString());
            return;
        }
        // While he stands at no node the last one he stopped at is used, so this can be a place he
        // has already left; bStoppedAtPoint tells the two apart.
        var at = teo.CurrentNodeStoppedAt() ?? teo.lastNodeStoppedAt;
        sb.Append("Teo ").Append(teo.bStoppedAtPoint ? "at " : "walking, last at ").Append(at?.Object.Name ?? "-");
        if (teo.isOnMovingCart) sb.Append(" (riding)");
        if (step.Kind is SolutionStepKind.Press or SolutionStepKind.Hold && runtime.FindObjectOfType<LevelInput>() is { } keys)
            sb.Append(" | focus ").Append(keys.Focus?.Object.Name ?? "-");
        sb.Append(" | carries ");
        if (teo.ItemInventory.Count == 0) sb.Append('-');
        var first = true;
        foreach (var item in teo.ItemInventory.Values)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(item.GetItemType());
            if (item.GetComponent<BatteryPowerSource>() is { } battery) sb.Append(CultureInfo.InvariantCulture, $"({battery.numCharges}/{battery.numMaxCharges})");
        }
        sb.Append(" | on ");
        _sources.Clear();
        _towns.Clear();
        // Fills _sources as well as printing it, and the car section below reads the same list, so
        // this must run first. Cars are left out here because they get their own entries, powered
        // or not.
        Names(sb, runtime.FindObjectsOfType(into: _sources), s => s.IsPowered && s is not Car);
        sb.Append(" | cars ");
        first = true;
        foreach (var source in _sources)
        {
            if (source is not Car car) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(car.Object.Name).Append(car.IsPowered ? "+" : "-").Append(CultureInfo.InvariantCulture, $"@{car.GetSplinePosition():0.00}");
            if (car.IsMoving()) sb.Append('>');
        }
        // Still true only if the loop met no car, so the section shows a dash instead of staying
        // empty.
        if (first) sb.Append('-');
        _gizmos.Clear();
        foreach (var gizmo in runtime.FindObjectsOfType(into: _gizmos))
            sb.Append(CultureInfo.InvariantCulture, $" | {gizmo.Object.Name} {(gizmo.IsUsable ? "usable" : gizmo.Activated ? "retracted" : "off")} {gizmo.GetCurrentAngle():0}°");
        sb.Append(" | houses ");
        Names(sb, runtime.FindObjectsOfType(into: _towns), t => t.bPowered);
        if (_lastTap != null && _lastTapTarget != null)
        {
            // The node may sit on the tapped object or beneath it. Being the last node is not
            // enough: the line below also wants Teo stopped, so walking away from the target reads
            // as NOT reached.
            var reached = at != null && !at.IsDestroyed && (at.Object == _lastTapTarget || at.Object.Transform.IsChildOf(_lastTapTarget.Transform));
            sb.Append(" | step ").Append(_lastTap.Index + 1).Append(' ').Append(_lastTapTarget.Name).Append(reached && teo.bStoppedAtPoint ? " reached" : " NOT reached");
        }
        output.WriteLine(sb.ToString());
    }

    private static void Names<T>(StringBuilder sb, List<T> all, Func<T, bool> on) where T : Component
    {
        var any = false;
        foreach (var c in all)
        {
            if (c.IsDestroyed || !on(c)) continue;
            if (any) sb.Append(',');
            any = true;
            sb.Append(c.Object.Name);
        }
        if (!any) sb.Append('-');
    }
}
