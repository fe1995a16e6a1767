using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>
/// A floating "+N"/"-N" beside a board. A change that comes while it still shows is added to it.
/// Its own short animation (rise and fade, on real time) calls <see cref="OnEnd"/>.
/// </summary>
public sealed class CoinSystem_AddNumber : Behaviour
{
    public UiRect? MyRect;
    public Label? MyText;

    /// <summary>Seconds the number shows.</summary>
    public float Duration = 1.2f;
    /// <summary>How far it rises while it shows.</summary>
    public float Rise = 60f;

    public int _number;
    public Action? _aend;

    public string TextValue { get; private set; } = "";
    public Color TextColor { get; private set; } = Color.Green;
    /// <summary>0 when it appears, 1 when its animation ends.</summary>
    public float Progress { get; private set; }

    private Vector3 _base;
    private float _elapsed;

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
            TextColor = Color.Green;
        }
        else
        {
            TextValue = EconomyData.WithComma(_number);
            TextColor = Color.Red;
        }
        Object.SetActive(true);
        _elapsed = 0f;
        Progress = 0f;
        if (MyText is not null)
        {
            MyText.Text = TextValue;
            MyText.Color = TextColor;
        }
    }

    protected override void Update()
    {
        _elapsed += UnscaledDeltaTime;
        Progress = Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;
        Transform.LocalPosition = _base + new Vector3(0f, Rise * Progress, 0f);
        // Fades out over the last third.
        if (MyText is not null) MyText.Alpha = Math.Clamp((1f - Progress) * 3f, 0f, 1f);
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
