using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;

namespace Kucheh.Game.World;

/// <summary>The sky of the day change: clouds drift across while the sky animates through a day.</summary>
public sealed class Story_Sky : Behaviour
{
    public const float CycleSeconds = 4.5f;

    public List<Transform> Clouds = new();
    public List<float> CloudSpeeds = new();
    /// <summary>(min, max) of the clouds' local x.</summary>
    public Vector2 LimitX = new(-12f, 12f);
    /// <summary>(min, max) of the clouds' local y.</summary>
    public Vector2 LimitY = new(2f, 4f);
    /// <summary>(min, max) of cloud speeds in units per second.</summary>
    public Vector2 Speeds = new(1.5f, 4f);
    public StoryAnimator SkyAnimator = new();
    public Action? _end;
    public bool isCycling;

    /// <summary>Game time the current cycle began; the sky's painter turns the day from it.</summary>
    public float CycleStartedAt { get; private set; } = float.NegativeInfinity;

    /// <summary>0..1 through the running cycle, 0 when none runs.</summary>
    public float CycleProgress => isCycling ? Math.Clamp((Time - CycleStartedAt) / CycleSeconds, 0f, 1f) : 0f;

    public void StartCycle(Action? end)
    {
        isCycling = true;
        CloudSpeeds = new List<float>();
        var rng = Host.Random;
        foreach (var cloud in Clouds)
        {
            var p = cloud.LocalPosition;
            cloud.LocalPosition = new Vector3(rng.Range(LimitX.X, LimitX.Y), rng.Range(LimitY.X, LimitY.Y), p.Z);
            CloudSpeeds.Add(rng.Range(Speeds.X, Speeds.Y));
        }
        _end = end;
        SkyAnimator.SetTrigger("Change");
        CycleStartedAt = Time;
        CancelInvoke(EndCycle);
        Invoke(EndCycle, CycleSeconds);
    }

    public void EndCycle()
    {
        CloudSpeeds = new List<float>();
        isCycling = false;
        _end?.Invoke();
    }

    protected override void Update()
    {
        if (!isCycling) return;
        var dt = DeltaTime;
        var rng = Host.Random;
        for (var i = 0; i < Clouds.Count && i < CloudSpeeds.Count; i++)
        {
            var c = Clouds[i];
            var p = c.LocalPosition;
            p.X += CloudSpeeds[i] * dt;
            if (p.X < LimitX.X || p.X > LimitX.Y)
            {
                p.X = LimitX.X;
                p.Y = rng.Range(LimitY.X, LimitY.Y);
                CloudSpeeds[i] = rng.Range(Speeds.X, Speeds.Y);
            }
            c.LocalPosition = p;
        }
    }
}

/// <summary>A layer that moves against the camera by a share of its movement.</summary>
public sealed class PerspectiveObj : Behaviour
{
    public Transform? Target;
    public Transform? MyTransform;
    public float Ratio;
    public float lastX;
    public float temp;

    protected override void Start()
    {
        MyTransform ??= Transform;
        if (Target is not null) lastX = Target.Position.X;
    }

    protected override void LateUpdate()
    {
        if (Target is null || MyTransform is null) return;
        var x = Target.Position.X;
        temp = lastX - x;
        if (MathF.Abs(temp) <= 0.005f) return;
        MyTransform.LocalPosition += new Vector3(temp * Ratio, 0f, 0f);
        lastX = x;
    }
}

/// <summary>
/// A layer placed from the camera's x with a ratio and clamped. The two kinds differ only in whether they
/// move the world x or the local x; the camera's x is its world x either way.
/// </summary>
public abstract class PerspectiveObjFixed : Behaviour
{
    public Transform? Target;
    public Transform? MyTransform;
    public float Ratio;
    public float MaxX, MinX;
    public float lastX, startX;
    public float temp1, temp2;

    /// <summary>The x this kind moves: world or local.</summary>
    protected abstract Vector3 Read(Transform t);
    protected abstract void Write(Transform t, Vector3 value);

    protected override void Start()
    {
        MyTransform ??= Transform;
        startX = Read(MyTransform).X;
        Place();
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        temp2 = lastX - Target.Position.X;
        if (MathF.Abs(temp2) > 0.005f) Place();
    }

    private void Place()
    {
        if (Target is null || MyTransform is null) return;
        var x = Target.Position.X;
        temp1 = getLimited(startX + (startX - x) * Ratio);
        var p = Read(MyTransform);
        Write(MyTransform, new Vector3(temp1, p.Y, p.Z));
        lastX = x;
    }

    public float getLimited(float input) => input < MinX ? MinX : input > MaxX ? MaxX : input;

    public void SetPosFromEditor()
    {
        MyTransform = Transform;
        var x = Read(Transform).X;
        MaxX = x + 10f;
        MinX = x - 10f;
    }
}

/// <summary>A fixed-ratio layer that writes its world x.</summary>
public sealed class PerspectiveObj_Fix : PerspectiveObjFixed
{
    protected override Vector3 Read(Transform t) => t.Position;
    protected override void Write(Transform t, Vector3 value) => t.Position = value;
}

/// <summary>A fixed-ratio layer that writes its local x.</summary>
public sealed class PerspectiveObj_FixLocal : PerspectiveObjFixed
{
    protected override Vector3 Read(Transform t) => t.LocalPosition;
    protected override void Write(Transform t, Vector3 value) => t.LocalPosition = value;
}

/// <summary>The pavement: its rain splashes show while it rains.</summary>
public sealed class Story_SideWalk : Behaviour
{
    public SceneObject? _rainDrops;
    private Story_GamePlay? _listening;

    protected override void Start()
    {
        var gp = Story_GamePlay.Instance;
        _rainDrops?.SetActive(gp is not null && gp.IsRaining);
        Listen();
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.OnChangeRain -= OnRain;
        _listening = null;
    }

    private void Listen()
    {
        var gp = Story_GamePlay.Instance;
        if (gp is null || _listening == gp) return;
        if (_listening is not null) _listening.OnChangeRain -= OnRain;
        _listening = gp;
        gp.OnChangeRain += OnRain;
    }

    private void OnRain(bool raining) => _rainDrops?.SetActive(raining);
}

/// <summary>A foreground object that fades while the hero walks behind it.</summary>
public sealed class Story_FrontObjects : Behaviour
{
    public StoryAnimator _animator = new();

    protected override void OnTriggerEnter(BoxTrigger other)
    {
        if (other.Object.Tag == "Player") _animator.SetBool("Fade", true);
    }

    protected override void OnTriggerExit(BoxTrigger other)
    {
        if (other.Object.Tag == "Player") _animator.SetBool("Fade", false);
    }
}
