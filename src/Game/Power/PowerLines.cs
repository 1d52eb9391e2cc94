using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Power;

/// <summary>
/// A source laid along a spline that shows its own state: a dull line while off, a bright line
/// with protons running along it while on. Its look follows its power delay like any effect.
/// </summary>
public class PowerLinePowerSource : PowerSource
{
    public Template? powerOffLine;
    public Template? powerOnLine;

    private RenderLineAcrossSpline? _splineLineRenderer;
    private SpawnProtonOnSpline? _spawnProton;

    protected override void OnStart()
    {
        _splineLineRenderer = GetComponent<RenderLineAcrossSpline>();
        _spawnProton = GetComponent<SpawnProtonOnSpline>();
        base.OnStart();
        // The dull look from the first frame; a powered start brightens after its delay.
        if (!IsPowered) OnPoweredOff();
        else _splineLineRenderer?.SetLineRenderer(powerOffLine);
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        _splineLineRenderer?.SetLineRenderer(powerOnLine);
        _spawnProton?.StartSpawning();
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        _splineLineRenderer?.SetLineRenderer(powerOffLine);
        _spawnProton?.StopSpawning();
    }
}

/// <summary>Draws a line along a spline from a line template: <see cref="numSegments"/> + 1 points from its start to its end.</summary>
public class RenderLineAcrossSpline : Component
{
    public SplineComponent? spline;
    public Template? lineRendererPrefab;
    public int numSegments = 10;
    public float animateOnDuration = 1f;
    /// <summary>Redraws every frame, for splines that move.</summary>
    public bool updateEveryFrame;

    private LineRenderer? _lineRendererInstance;

    public LineRenderer? Line => _lineRendererInstance;

    protected override void OnStart()
    {
        if (_lineRendererInstance == null && lineRendererPrefab != null) SetLineRenderer(lineRendererPrefab);
    }

    /// <summary>Replaces the present line with a fresh copy of <paramref name="template"/>.</summary>
    public void SetLineRenderer(Template? template)
    {
        if (_lineRendererInstance != null) Runtime.DestroyNow(_lineRendererInstance.Object);
        _lineRendererInstance = null;
        if (template == null) return;
        var copy = Runtime.Instantiate(template, Transform);
        if (copy == null) return;
        _lineRendererInstance = copy.GetComponentInChildren<LineRenderer>(includeInactive: true);
        if (_lineRendererInstance == null)
        {
            Log.Warning($"line template '{template.Name}' of {Object.Name} has no LineRenderer", Object);
            return;
        }
        Draw();
    }

    protected override void OnUpdate()
    {
        if (updateEveryFrame) Draw();
    }

    private void Draw()
    {
        var line = _lineRendererInstance;
        if (line == null || spline == null || spline.IsDestroyed) return;
        var count = Math.Max(0, numSegments + 1);
        line.PositionCount = count;
        // A segment count below one would divide by zero; such a line is just its start.
        var divisor = Math.Max(1, numSegments);
        for (var i = 0; i < count; i++)
        {
            var p = spline.GetPosition(Math.Min(1f, (float)i / divisor));
            line.SetPosition(i, line.UseWorldSpace ? p : line.Transform.InverseTransformPoint(p));
        }
    }
}

/// <summary>Sends glowing protons along a spline at random waits and speeds while spawning; finished ones wait in a pool.</summary>
public class SpawnProtonOnSpline : Component
{
    public SplineComponent? spline;
    /// <summary>One proton; it carries a <see cref="SplineFollower"/>.</summary>
    public Template? prefab;
    public float minSpawnInterval = 2f;
    public float maxSpawnInterval = 0.5f;
    public float minSpawnVelocity = 0.1f;
    public float maxSpawnVelocity = 1f;
    public bool isSpawning;

    private readonly List<SplineFollower> _splineAnimator = new();
    private readonly List<SceneObject> _protonPool = new();

    private Routine? _timerCoroutine;

    /// <summary>Protons on their way.</summary>
    public IReadOnlyList<SplineFollower> Travelling => _splineAnimator;

    /// <summary>Proton objects made so far, on their way or pooled.</summary>
    public int ProtonsCreated { get; private set; }

    public void StartSpawning()
    {
        if (isSpawning) return;
        isSpawning = true;
        StartTimer();
    }

    public void StopSpawning()
    {
        if (!isSpawning) return;
        isSpawning = false;
        _timerCoroutine?.Stop();
        _timerCoroutine = null;
        foreach (var f in _splineAnimator) Pool(f);
        _splineAnimator.Clear();
    }

    protected override void OnUpdate()
    {
        for (var i = _splineAnimator.Count - 1; i >= 0; i--)
        {
            var f = _splineAnimator[i];
            if (f == null || f.IsDestroyed)
            {
                _splineAnimator.RemoveAt(i);
                continue;
            }
            if (f.ElapsedTime <= 1f) continue;
            _splineAnimator.RemoveAt(i);
            Pool(f);
        }
    }

    private void StartTimer()
    {
        if (!Object.ActiveInHierarchy || IsDestroyed) return;
        var lo = Math.Min(minSpawnInterval, maxSpawnInterval);
        var hi = Math.Max(minSpawnInterval, maxSpawnInterval);
        // The runtime's generator: a seeded run sends the same protons.
        _timerCoroutine = StartRoutine(Timer(lo + Runtime.Random.NextSingle() * (hi - lo)));
    }

    private IEnumerator Timer(float wait)
    {
        yield return new WaitSeconds(wait);
        _timerCoroutine = null;
        SpawnProton();
        StartTimer();
    }

    private void SpawnProton()
    {
        if (spline == null || spline.IsDestroyed) return;
        SceneObject? proton = null;
        while (_protonPool.Count > 0 && proton == null)
        {
            var pooled = _protonPool[0];
            _protonPool.RemoveAt(0);
            if (!pooled.IsDestroyed) proton = pooled;
        }
        if (proton == null)
        {
            if (prefab == null) return;
            proton = Runtime.Instantiate(prefab, Transform);
            if (proton == null) return;
            ProtonsCreated++;
        }
        proton.SetActive(true);
        if (proton.Transform.Parent != Transform) proton.Transform.SetParent(Transform, false);
        proton.Transform.Position = spline.GetPosition(0f);
        var follower = proton.GetComponent<SplineFollower>() ?? proton.AddComponent<SplineFollower>();
        follower.Spline = spline;
        follower.Speed = minSpawnVelocity + Runtime.Random.NextSingle() * (maxSpawnVelocity - minSpawnVelocity);
        follower.ElapsedTime = 0f;
        follower.StartOffset = 0f;
        follower.Mode = SplineFollowMode.Once;
        _splineAnimator.Add(follower);
    }

    private void Pool(SplineFollower f)
    {
        if (f == null || f.IsDestroyed || f.Object.IsDestroyed) return;
        f.Object.SetActive(false);
        if (!_protonPool.Contains(f.Object)) _protonPool.Add(f.Object);
    }
}

/// <summary>A chain of toggle pieces along a spline, lit one after another by the <see cref="AnimateOnToggleables"/> it names.</summary>
public class PowerCable : Component
{
    public AnimateOnToggleables? toggleables;

    public virtual void UpdatePowerLines(bool bArePowered)
    {
        if (toggleables != null) toggleables.Enabled = bArePowered;
    }

    public virtual void InitializeNewCable(NavNode StartingNode, NavNode EndingNode) { }
}

/// <summary>One piece of a power cable: swaps its off look for its on look, and sits on its spline where it was laid.</summary>
public class PowerCableBreadCrumb : Toggleable
{
    public SceneObject? offGameObject;
    public SceneObject? onGameObject;
    public bool startOn;

    private SplineFollower? _splineAnimator;

    protected override void OnStart()
    {
        _splineAnimator = GetComponent<SplineFollower>();
        if (_splineAnimator != null)
        {
            var spline = GetComponentInParent<SplineComponent>(includeInactive: true);
            _splineAnimator.Spline = spline;
            if (spline != null) _splineAnimator.StartOffset = CoarseClosest(spline, Transform.Position);
            // A piece stays where it was laid; the follower only records its place on the cable.
            _splineAnimator.Playing = false;
        }
        SetOn(startOn);
    }

    public override void On()
    {
        _isOn = true;
        onGameObject?.SetActive(true);
        offGameObject?.SetActive(false);
    }

    public override void Off()
    {
        _isOn = false;
        onGameObject?.SetActive(false);
        offGameObject?.SetActive(true);
    }

    // Pieces only need to stay near where they were laid, so a coarse search is enough.
    private static float CoarseClosest(SplineComponent spline, System.Numerics.Vector3 point)
    {
        var best = 0f;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= 100; i++)
        {
            var t = i * 0.01f;
            var d = System.Numerics.Vector3.DistanceSquared(spline.GetPosition(t), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }
}

/// <summary>A glowing piece of a power cable; behaves as a bread crumb.</summary>
public class PowerCableProton : PowerCableBreadCrumb
{
}

/// <summary>Marks where a cable fastens to a pole.</summary>
public class PowerPoleConnector : Component
{
}
