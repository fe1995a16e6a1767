using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>
/// A floating "+N"/"-N" beside a board. A change that comes while it still shows is added to it.
/// Its own short animation (rise and fade, on real time) calls <see cref="OnEnd"/>.
/// </summary>
public sealed class CoinSystem_AddNumber : Behaviour
{
    public static readonly (float R, float G, float B) Green = (0f, 1f, 0f);
    public static readonly (float R, float G, float B) Red = (1f, 0f, 0f);

    /// <summary>Seconds the number shows.</summary>
    public float Duration = 1.2f;
    /// <summary>How far it rises while it shows.</summary>
    public float Rise = 60f;

    public int _number;
    public Action? _aend;

    public string TextValue { get; private set; } = "";
    public (float R, float G, float B) TextColor { get; private set; } = Green;
    /// <summary>0 when it appears, 1 when its animation ends.</summary>
    public float Progress { get; private set; }

    private Vector3 _base;
    private float _elapsed;

    /// <summary>Raised when the text or colour changes (the drawn label follows it).</summary>
    public event Action<CoinSystem_AddNumber>? Changed;

    public void Active(int num, Transform? pos, Action? end)
    {
        if (Object.ActiveSelf) _number += num;
        else _number = num;
        _aend = end;
        if (pos is not null) Transform.Position = pos.Position;
        _base = Transform.LocalPosition;
        if (_number > 0)
        {
            TextValue = "+" + EconomyData.WithComma(_number);
            TextColor = Green;
        }
        else
        {
            TextValue = EconomyData.WithComma(_number);
            TextColor = Red;
        }
        Object.SetActive(true);
        _elapsed = 0f;
        Progress = 0f;
        Changed?.Invoke(this);
    }

    protected override void Update()
    {
        _elapsed += UnscaledDeltaTime;
        Progress = Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;
        Transform.LocalPosition = _base + new Vector3(0f, Rise * Progress, 0f);
        Changed?.Invoke(this);
        if (Progress >= 1f) OnEnd();
    }

    /// <summary>The end of its animation.</summary>
    public void OnEnd()
    {
        Object.SetActive(false);
        Transform.LocalPosition = _base;
        _aend?.Invoke();
    }
}
