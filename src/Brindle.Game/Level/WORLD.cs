/*
 * Advances an hour of day each frame and derives the scene's light from it. Start sets the hour
 * and installs a sky material; Update then reads the keys, moves the hour, and from that one value
 * sets the sun, the object switch, the sky tint, the ambient light and the cloud and star fades.
 * Key methods only change the hour or its rate, so their effect appears later in the same Update.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Level;

/// <summary>
/// A day-and-night cycle: the hour runs at <see cref="timeVel"/> hours a second, the sun turns with it, the sky tint
/// and the ambient light move between their day and night values, clouds fade in by day and stars by night, and
/// the day and night objects switch at 6 and 18 o'clock. F1 to F7 set or change the time, Tab shows its menu.
/// </summary>
public sealed class WORLD : Behaviour
{
    public float timeVel = 1f;
    public GameObject[] dayObjs = [];
    public GameObject[] nightObjs = [];
    public MeshRenderer? cloud;
    public MeshRenderer? stars;
    public Material? daySkybox;
    public Material? nightSkybox;
    public Transform? sun;
    public float enviromentLightDay = 1f;
    public float enviromentLightNight = 0.2f;
    public GameObject? menu;
    public bool day;
    public float timeOfDay;

    /// <summary>The hour the cycle starts at (6 by default; level data).</summary>
    public float startHour = 6f;

    private static readonly int Tint = Material.PropertyToID("_Tint");
    /// <summary>
    /// Created in Start, so blending the tint writes to this material and leaves the two skybox
    /// materials as sources only.
    /// </summary>
    private Material? _sky;

    public override void Start()
    {
        timeOfDay = startHour;
        cloud?.GameObject.SetActive(true);
        stars?.GameObject.SetActive(true);
        _sky = new Material(Color.White, "Sky");
        RenderSettings.Of(World).Skybox = _sky;
        // Lets the first Update between 6 and 18 o'clock call Switch(true).
        day = false;
    }

    /// <summary>
    /// Just past 6, because Update compares strictly and at exactly 6 would keep the previous
    /// state.
    /// </summary>
    public void SetMorning() => timeOfDay = 6.1f;

    public void SetDay() => timeOfDay = 11f;

    public void SetNight() => timeOfDay = 18.1f;

    /// <summary>
    /// Resuming gives rate 1, whatever the rate was before the stop.
    /// </summary>
    public void StopPlayTime() => timeVel = timeVel > 0f ? 0f : 1f;

    public void SlowerTime()
    {
        // Steps of 1 above rate 1, then quarters: 2, 1, 0.75, down to 0.
        if (timeVel > 0f) timeVel -= timeVel > 1f ? 1f : 0.25f;
    }

    public void FasterTime()
    {
        if (timeVel < 10f) timeVel += 1f;
    }

    public void DefaultTime() => timeVel = 1f;

    public override void Update()
    {
        Keys();
        float dt = Time.DeltaTime;
        timeOfDay = (timeOfDay + dt * timeVel) % 24f;
        // Pitch is 0 degrees at 6 o'clock, 90 at noon and 180 at 18.
        if (sun is not null) sun.LocalRotation = Rotations.Euler(timeOfDay / 24f * 360f - 90f, 170f, 0f);
        if (timeOfDay > 6f && timeOfDay < 18f && !day) Switch(true);
        else if ((timeOfDay > 18f || timeOfDay < 6f) && day) Switch(false);
        // Distance from noon: 0 at 12, 0.5 at 6 and 18, 1 at midnight.
        float k = MathF.Abs(timeOfDay / 12f - 1f);
        if (_sky is not null && daySkybox is not null && nightSkybox is not null)
            _sky.SetColor(Tint, Color.Lerp(daySkybox.GetColor(Tint), nightSkybox.GetColor(Tint), k));
        var settings = RenderSettings.Of(World);
        // k is a distance here, not a fraction: with 1 and 0.2, 6 o'clock gives 0.5, and the night
        // value holds once k reaches 0.8.
        settings.AmbientIntensity = MathUtilMoveTowards(enviromentLightDay, enviromentLightNight, k);
        // Half the hours passed, so a full fade takes two cycle hours and halts while time is
        // stopped.
        float step = dt * timeVel * 0.5f;
        bool daylight = timeOfDay > 5f && timeOfDay < 17f;
        Fade(cloud, daylight ? step : -step);
        Fade(stars, daylight ? -step : step);
    }

    private static float MathUtilMoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;

    private void Switch(bool toDay)
    {
        day = toDay;
        foreach (var go in dayObjs)
            if (go) go.SetActive(toDay);
        foreach (var go in nightObjs)
            if (go) go.SetActive(!toDay);
        World.Log.Info(toDay ? "Day" : "Night");
    }

    private static void Fade(MeshRenderer? renderer, float delta)
    {
        // Changes the shared material, so other renderers using it fade too.
        if (renderer?.SharedMaterial is not { } m) return;
        var c = m.Color;
        float a = Math.Clamp(c.A + delta, 0f, 1f);
        if (a != c.A) m.Color = c with { A = a };
    }

    private void Keys()
    {
        if (World.Input.Keyboard is not { } keys) return;
        if (keys[Key.F1].WasPressedThisFrame) SetMorning();
        if (keys[Key.F2].WasPressedThisFrame) SetDay();
        if (keys[Key.F3].WasPressedThisFrame) SetNight();
        if (keys[Key.F4].WasPressedThisFrame) StopPlayTime();
        if (keys[Key.F5].WasPressedThisFrame) SlowerTime();
        if (keys[Key.F6].WasPressedThisFrame) FasterTime();
        if (keys[Key.F7].WasPressedThisFrame) DefaultTime();
        if (keys[Key.Tab].WasPressedThisFrame && menu is not null) menu.SetActive(!menu.ActiveSelf);
    }
}
