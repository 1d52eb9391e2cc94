using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Menus;

/// <summary>The helix's record of one of its planets.</summary>
public sealed class HelixPlanetData
{
    public SceneObject? PlanetObject;
    /// <summary>Its place on the helix; changes when the planet wraps from one end to the other.</summary>
    public int PlanetIndex;

    public float GetLocalYPosition() => PlanetObject?.Transform.LocalPosition.Y ?? 0f;
}

/// <summary>
/// The level-select helix: every level is a small planet on a spiral about the vertical axis, a
/// quarter-turn and one step of height from the next. Drags wind it; on release it settles with
/// one planet exactly at the front; a tap brings the tapped planet to the front. It is endless: a
/// planet that leaves the top is moved to the bottom and one that leaves the bottom to the top.
/// It spirals in from off screen when the menu opens and out of view when something else needs the
/// screen. Angles are in degrees, lengths in the local units of the planets' parent.
/// </summary>
public class HelixPlanetMenu : Component
{
    public enum HelixMenuState
    {
        STARTUP = 0,
        USERCONTROLLED = 1,
        STOPPED = 2,
        RESET = 3,
        SPIRALOUT = 4,
    }

    /// <summary>Planets in helix order; the main menu's planets when left empty.</summary>
    public List<SceneObject> PlanetLevels = new();
    public float Radius = 4f;
    public float StartAngle = 180f;
    public float StartupTime = 2f;
    public float SavedStartupTime;
    public float OffscreenAngle = -1000f;
    public float SavedAngle;
    public float OriginalOffscreenAngle;
    public float SpiralOutOffset;
    /// <summary>Degrees of helix angle per inch of finger travel; positive speeds let taps close in on their target.</summary>
    public float AngularSpeed = -500f;
    public float AngleBetweenPlanets = -90f;
    public float HeightBetweenPlanets = 4f;
    public bool ReverseRightAndLeft = true;
    public float LerpSpeed = 10f;
    public float SnapLerpSpeed = 5f;
    public HelixMenuState MenuState = HelixMenuState.STARTUP;
    public float CurrentStartupTime;
    public List<HelixPlanetData> PlanetLevelData = new();
    public Vector2 TouchCurrentLocation;
    public float CurrentAngle;
    public float TargetAngle;
    public TouchPhaseEnum CurrentTouchPhase = TouchPhaseEnum.INVALID;
    public bool MovedDuringTouch;
    public bool WrapDownwardPlanetMovement;
    public float MaxPlanetHeight;
    public float MinPlanetHeight;
    /// <summary>UI shown only while the helix is under the player's control.</summary>
    public SceneObject? LevelSelectMenuObjects;

    private readonly List<RaycastHit> _hits = new();

    protected override void OnStart()
    {
        if (PlanetLevels.Count == 0 && GetComponent<MainMenu>() is { } menu) PlanetLevels = new List<SceneObject>(menu.LevelPlanets);
        MenuState = HelixMenuState.STOPPED;
        SavedStartupTime = StartupTime;
        CurrentAngle = TargetAngle = OriginalOffscreenAngle = OffscreenAngle;
        GeneratePlanetLevelData();
        SetupPlanetAndHelixState();
        CalculateHelixExtents();
        UpdatePlanetLocations();
    }

    protected override void OnUpdate()
    {
        if (MenuState == HelixMenuState.RESET) return;
        ProcessTouches();
        UpdateCurrentAngle();
        UpdatePlanetLocations();
    }

    // ---------------------------------------------------------------- states

    public void SpiralIn()
    {
        MenuState = HelixMenuState.STARTUP;
        CurrentStartupTime = 0f;
        WrapDownwardPlanetMovement = true;
        OffscreenAngle = CurrentAngle;
        TargetAngle = SavedAngle;
    }

    public void SpiralOut()
    {
        MenuState = HelixMenuState.SPIRALOUT;
        if (SpiralOutOffset != 0f)
        {
            OffscreenAngle = SpiralOutOffset;
        }
        else
        {
            SavedAngle = CurrentAngle;
            OffscreenAngle = SpiralOutOffset = CurrentAngle + OriginalOffscreenAngle;
            LevelSelectMenuObjects?.SetActive(false);
        }
        WrapDownwardPlanetMovement = false;
        CurrentStartupTime = 0f;
        TargetAngle = CurrentAngle;
    }

    public void StopInput()
    {
        MenuState = HelixMenuState.STOPPED;
        WrapDownwardPlanetMovement = false;
    }

    public void ResumeInput()
    {
        MenuState = HelixMenuState.USERCONTROLLED;
        WrapDownwardPlanetMovement = true;
    }

    /// <summary>After the save was cleared: the planets come back with their uncompleted look and spiral in to the first level.</summary>
    public void ResetHelix()
    {
        MenuState = HelixMenuState.RESET;
        GeneratePlanetLevelData();
        SetupPlanetAndHelixState();
        StartRoutine(ResetCalled());
    }

    private IEnumerator ResetCalled()
    {
        yield return new WaitSeconds(0.25f);
        // The emptied save's next level (the first) comes to the front, as on a first start.
        SpiralIn();
        CurrentTouchPhase = TouchPhaseEnum.ENDED;
    }

    /// <summary>The planet leaves the helix (a level was chosen): no parent, no selection, no longer placed.</summary>
    public void RemovePlanet(SceneObject Planet)
    {
        Planet.Transform.SetParent(null, keepWorldPose: true);
        var item = Planet.GetComponent<LevelSelectItem>();
        if (item != null) item.Enabled = false;
        PlanetLevels.Remove(Planet);
        var record = PlanetLevelData.FindIndex(d => d.PlanetObject == Planet);
        if (record >= 0) PlanetLevelData.RemoveAt(record);
    }

    public void AddDeltaMotion(float InDelta) => TargetAngle -= AngularSpeed * InDelta;
    public void SetTargetAngle(float InTargetAngle) => TargetAngle = InTargetAngle;
    public void SetMenuState(HelixMenuState InMenuState) => MenuState = InMenuState;

    /// <summary>Winds the player-controlled helix one planet along (+1 the next one up the spiral, −1 the one before), as a tap would.</summary>
    public bool StepPlanets(int direction)
    {
        if (MenuState != HelixMenuState.USERCONTROLLED || direction == 0) return false;
        MovedDuringTouch = false;
        CurrentTouchPhase = TouchPhaseEnum.ENDED;
        TargetAngle = GetSnapAngle(TargetAngle, AngleBetweenPlanets) - Math.Sign(direction) * AngleBetweenPlanets;
        return true;
    }

    /// <summary>The helix stands still under the player's control, near enough its target to read.</summary>
    public bool IsSettled => MenuState == HelixMenuState.USERCONTROLLED && Math.Abs(CurrentAngle - TargetAngle) <= 1f;

    // ---------------------------------------------------------------- geometry

    public float GetPlanetAngle(int InPlanetIndex) => CurrentAngle + StartAngle + InPlanetIndex * AngleBetweenPlanets;

    public Vector3 GetPlanetLocation(int InPlanetIndex)
    {
        var a = GetPlanetAngle(InPlanetIndex);
        var r = a * 3.1415927f / 180f;
        return new Vector3(Radius * MathF.Cos(r), HeightBetweenPlanets * a / AngleBetweenPlanets, Radius * MathF.Sin(r));
    }

    /// <summary>The helix angle that brings planet <paramref name="InPlanetIndex"/> to the front.</summary>
    public float GetPlanetTargetAngle(int InPlanetIndex) =>
        GetSnapAngle(CurrentAngle - GetPlanetAngle(InPlanetIndex + 2), AngleBetweenPlanets);

    /// <summary>The nearest multiple of the step; exact halves go to the even neighbour.</summary>
    public static float GetSnapAngle(float InFloat, float InSnapAngle)
    {
        if (InSnapAngle == 0f) return InFloat;
        return MathF.Round(InFloat / InSnapAngle, MidpointRounding.ToEven) * InSnapAngle;
    }

    /// <summary>Signed finger travel in inches; the sign is that of the larger component (screen y counted upwards).</summary>
    public float GetDeltaMovementMagnitude(Vector2 InputDelta)
    {
        var screen = Runtime.Screen;
        // Input comes in window pixels whatever the 3D pass's resolution, so travel is measured against the screen's own density.
        var d = InputDelta / Math.Max(1f, screen.Dpi);
        d.Y = -d.Y;
        if (ReverseRightAndLeft) d.X = -d.X;
        var length = d.Length();
        var dominant = Math.Abs(d.X) > Math.Abs(d.Y) ? d.X : d.Y;
        return dominant < 0f ? -length : length;
    }

    // ---------------------------------------------------------------- set-up

    public void GeneratePlanetLevelData()
    {
        PlanetLevelData.Clear();
        for (var p = 0; p < PlanetLevels.Count; p++)
        {
            if (PlanetLevels[p] == null || PlanetLevels[p].IsDestroyed) continue;
            PlanetLevelData.Add(new HelixPlanetData { PlanetObject = PlanetLevels[p], PlanetIndex = p - 6 });
        }
    }

    public void SetupPlanetAndHelixState()
    {
        var data = DataManager.Inst;
        var next = data?.GetProgressionNextLevelName() ?? "";
        for (var p = 0; p < PlanetLevels.Count; p++)
        {
            var planet = PlanetLevels[p];
            var item = planet is { IsDestroyed: false } ? planet.GetComponent<LevelSelectItem>() : null;
            if (item == null) continue;
            if (item.LevelFileName == next)
            {
                var record = PlanetLevelData.Find(d => d.PlanetObject == planet);
                if (record != null)
                {
                    var i = record.PlanetIndex;
                    if (i < -4) i += PlanetLevels.Count;
                    SavedAngle = GetPlanetTargetAngle(i);
                    StartupTime += 0.1f;
                }
            }
            item.SetLevelState(data?.HasCompletedLevel(item.LevelFileName) == true);
        }
    }

    public void CalculateHelixExtents()
    {
        if (PlanetLevelData.Count == 0) return;
        var lo = PlanetLevelData.Min(d => d.PlanetIndex);
        var hi = PlanetLevelData.Max(d => d.PlanetIndex);
        MaxPlanetHeight = (hi + 0.9f) * HeightBetweenPlanets;
        MinPlanetHeight = (lo - 0.9f) * HeightBetweenPlanets;
    }

    // ---------------------------------------------------------------- per frame

    public void ProcessTouches()
    {
        if (MenuState != HelixMenuState.USERCONTROLLED || !TouchManager.IsTouchValid(0)) return;
        var phase = TouchManager.GetTouchPhase(0);
        TouchManager.GetTouchPos(0, out var position);
        if (phase == TouchPhaseEnum.BEGAN)
        {
            CurrentTouchPhase = TouchPhaseEnum.BEGAN;
            MovedDuringTouch = false;
            TouchCurrentLocation = position;
            return;
        }
        if (CurrentTouchPhase != TouchPhaseEnum.BEGAN) return;
        if (phase == TouchPhaseEnum.MOVED) MovedDuringTouch = true;
        else if (phase != TouchPhaseEnum.ENDED) return;

        var m = GetDeltaMovementMagnitude(position - TouchCurrentLocation);
        TargetAngle -= m * AngularSpeed;
        TouchCurrentLocation = position;
        if (phase != TouchPhaseEnum.ENDED) return;
        CurrentTouchPhase = TouchPhaseEnum.ENDED;
        if (!MovedDuringTouch) AttemptPlanetTapSelect();
        var s = GetSnapAngle(TargetAngle, AngleBetweenPlanets);
        if (Math.Abs(s - TargetAngle) > 0.01f) TargetAngle = s;
    }

    /// <summary>A tap: the first planet of the helix under the pointer comes to the front.</summary>
    public void AttemptPlanetTapSelect()
    {
        var camera = Camera.MainOf(Runtime);
        if (camera == null) return;
        _hits.Clear();
        Runtime.Physics.RaycastAll(camera.ScreenPointToRay(TouchCurrentLocation), _hits);
        foreach (var hit in _hits)
        {
            var item = hit.Object.GetComponentInParent<LevelSelectItem>();
            if (item == null) continue;
            var record = PlanetLevelData.Find(d => d.PlanetObject == item.Object);
            if (record == null) continue;
            TargetAngle = GetPlanetTargetAngle(record.PlanetIndex);
            return;
        }
    }

    public void UpdateCurrentAngle()
    {
        var dt = Time.DeltaTime;
        switch (MenuState)
        {
            case HelixMenuState.STARTUP:
                CurrentStartupTime += dt;
                CurrentAngle = SmoothStep(OffscreenAngle, TargetAngle, Math.Min(1f, CurrentStartupTime / StartupTime));
                if (Math.Abs(TargetAngle - CurrentAngle) < 0.0001f)
                {
                    MenuState = HelixMenuState.USERCONTROLLED;
                    StartupTime = SavedStartupTime;
                    CurrentTouchPhase = TouchPhaseEnum.ENDED;
                    LevelSelectMenuObjects?.SetActive(true);
                    SpiralOutOffset = 0f;
                }
                break;
            case HelixMenuState.SPIRALOUT:
                CurrentStartupTime += dt;
                CurrentAngle = SmoothStep(TargetAngle, OffscreenAngle, Math.Min(1f, CurrentStartupTime / StartupTime));
                if (Math.Abs(OffscreenAngle - CurrentAngle) < 0.0001f) MenuState = HelixMenuState.RESET;
                break;
            case HelixMenuState.USERCONTROLLED:
                var g = Math.Abs(CurrentAngle - TargetAngle);
                if (g <= 1f) break;
                if (MovedDuringTouch)
                {
                    var k = CurrentTouchPhase == TouchPhaseEnum.ENDED ? SnapLerpSpeed : LerpSpeed;
                    CurrentAngle = Lerp(CurrentAngle, TargetAngle, k * dt);
                }
                else
                {
                    var v = Clamp(g * AngularSpeed * dt, AngularSpeed / SnapLerpSpeed, AngularSpeed * SnapLerpSpeed * 0.5f);
                    var s = TargetAngle < CurrentAngle ? -1f : 1f;
                    if (g - v * dt < 0f) CurrentAngle += g * s * dt;
                    else CurrentAngle += s * v * dt;
                }
                break;
        }
    }

    public void UpdatePlanetLocations()
    {
        foreach (var d in PlanetLevelData)
        {
            if (d.PlanetObject is { IsDestroyed: false } planet && planet.Transform.Parent != null)
                planet.Transform.LocalPosition = GetPlanetLocation(d.PlanetIndex);
        }
        var count = PlanetLevelData.Count;
        foreach (var d in PlanetLevelData)
        {
            var y = d.GetLocalYPosition();
            if (MenuState == HelixMenuState.USERCONTROLLED && y > MaxPlanetHeight) d.PlanetIndex -= count;
            else if (WrapDownwardPlanetMovement && y < MinPlanetHeight) d.PlanetIndex += count;
        }
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 3f * t * t - 2f * t * t * t;
        return b * u + a * (1f - u);
    }

    // Lower bound first, so an inverted range gives one of its ends.
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
