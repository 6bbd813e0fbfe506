namespace Engine.Core;

/// <summary>The runtime's clock state; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    /// <summary>
    /// Summed as doubles so that small deltas are not lost in long sessions; Time narrows them to
    /// float on reading.
    /// </summary>
    double _time, _unscaledTime, _fixedTime;
    float _timeScale = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; private set; }
    public int targetFrameRate { get; set; } = -1;

    public float timeScale
    {
        get => _timeScale;
        // Negative scales become 0, which freezes scaled time while unscaled time runs on.
        set => _timeScale = value < 0f ? 0f : value;
    }

    public double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;
    public double unscaledTimeAsDouble => _unscaledTime;
    /// <summary>Scaled time at the start of this frame, also inside a fixed step.</summary>
    public double frameTimeAsDouble => _time;

    internal void BeginFrame(float unscaledDt)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDt;
        // The scale is applied here, so a change made during a frame shows in deltaTime from the
        // next frame. With 0.02 s and scale 0.5, scaled time grows by 0.01 and unscaled time by
        // 0.02.
        deltaTime = unscaledDt * _timeScale;
        _time += deltaTime;
        _unscaledTime += unscaledDt;
    }

    internal void BeginFixedStep()
    {
        inFixedTimeStep = true;
        // Advanced before the step's code runs, so that code sees the time at the end of its step.
        _fixedTime += fixedDeltaTime;
    }

    internal void EndFixedStep() => inFixedTimeStep = false;

    public double fixedTimeAsDouble => _fixedTime;
}

/// <summary>Frame time, time scale and real time of the current runtime.</summary>
public static class Time
{
    static TimeState S => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.timeAsDouble;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => (float)S.unscaledTimeAsDouble;
    public static float fixedTime => (float)S.fixedTimeAsDouble;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;

    /// <summary>Real seconds since the runtime started, unaffected by the time scale.</summary>
    public static float realtimeSinceStartup => (float)EngineRuntime.Current.Clock.Now;
    public static double realtimeSinceStartupAsDouble => EngineRuntime.Current.Clock.Now;
}
