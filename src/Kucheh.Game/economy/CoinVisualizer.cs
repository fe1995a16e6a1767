using System.Collections;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Timing;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>Flies a stream of coins into the coin board; a flight's callback runs once, when its first coin lands.</summary>
public sealed partial class CoinVisualizer : Behaviour
{
    private static CoinVisualizer? _refrence;

    public static CoinVisualizer Instance => _refrence!;

    public static CoinVisualizer? InstanceOrNull => _refrence is { IsAttached: true } r && !r.Object.IsDestroyed ? r : null;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public CoinVisualizer_Coin[] Coins = [];
    public Canvas? MyCanvas;
    public float SpawnDelay = 0.06f;
    public float MoveDuration = 0.7f;

    private Dictionary<string, Action?>? _flights;

    protected override void Awake() => _refrence = this;

    protected override void Start() => _flights ??= new Dictionary<string, Action?>(StringComparer.Ordinal);

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>Starts a flight from a point already in overlay space.</summary>
    public void ShowCoinFromUI(string id, Vector3 uiPos, Transform target, int count, Action? onArrived)
    {
        _flights ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        _flights[id] = onArrived;
        StartRoutine(Spawn(id, uiPos, target, count));
    }

    /// <summary>Starts a flight from a point of the game world (seen through the main camera).</summary>
    public void ShowCoin(string id, Vector3 startWorldPos, Transform target, int count, Action? onArrived)
        => ShowCoinFromUI(id, worldToUISpace(MyCanvas, startWorldPos), target, count, onArrived);

    /// <summary>A world point as a point of the canvas's own space (where the coins fly).</summary>
    public static Vector3 worldToUISpace(Canvas? parentCanvas, Vector3 worldPos)
    {
        if (parentCanvas is null || Camera.Main is not { } camera) return worldPos;
        var local = parentCanvas.WorldToCanvasPoint(camera, worldPos) - parentCanvas.Size * 0.5f;
        return parentCanvas.Transform.Position + new Vector3(local, 0f);
    }

    private IEnumerator Spawn(string id, Vector3 start, Transform target, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Real seconds, like the coins themselves: the stream keeps coming while the game is slowed.
            yield return Wait.RealSeconds(SpawnDelay);
            var coin = FirstFree();
            coin?.Active(id, start, target, MoveDuration, OnArrivedItem);
        }
    }

    private CoinVisualizer_Coin? FirstFree()
    {
        foreach (var c in Coins)
            if (c is not null && !c.Object.ActiveSelf) return c;
        return null;
    }

    public void OnArrivedItem(string id)
    {
        if (_flights is null || !_flights.Remove(id, out var done)) return;
        done?.Invoke();
    }

    /// <summary>Flights waiting for their first coin.</summary>
    public int PendingFlights => _flights?.Count ?? 0;
}

/// <summary>One flying coin of the pool.</summary>
public sealed class CoinVisualizer_Coin : Behaviour
{
    /// <summary>The sound of its start.</summary>
    public Action? MyAudio;

    public Vector3 startPos;
    public Transform? target;
    public string id = "";
    public Action<string>? end;
    public bool isLerp;
    public float lerpF;
    public float lerpT;
    public float lerpD;
    public float timeScale;

    public void Active(string flightId, Vector3 start, Transform to, float duration, Action<string> onEnd)
    {
        id = flightId;
        startPos = new Vector3(start.X, start.Y, 0f);
        target = to;
        lerpD = duration;
        end = onEnd;
        lerpT = 0f;
        lerpF = 0f;
        Transform.Position = startPos;
        Object.SetActive(true);
        MyAudio?.Invoke();
        isLerp = true;
    }

    protected override void Update()
    {
        if (!isLerp || target is null) return;
        timeScale = Host.Clock.TimeScale;
        // Real time, so a flight under way still lands while the game is paused.
        lerpT += UnscaledDeltaTime;
        lerpF = lerpD > 0f ? lerpT / lerpD : 1f;
        if (lerpF < 1f)
        {
            Transform.Position = Vector3.Lerp(startPos, target.Position, lerpF);
            return;
        }
        Transform.Position = target.Position;
        isLerp = false;
        end?.Invoke(id);
        Object.SetActive(false);
    }
}
