/*
 * Gives one shop tab its tilt, growth and colour. Refresh sets the colour at once but only picks
 * targets for angle and scale; Update then blends the transform towards them frame by frame, so
 * Refresh has to reach the tab being left as well as the one being opened. A tap goes the other
 * way, from OnClick into the shop's CurrentTab.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>One tab button of the shop: the selected one tilts, grows and comes to the front.</summary>
public sealed class CurrencyShop_TabButton : Behaviour
{
    public UiRect? MyRect;
    public CurrencyShop.Tab MyTab;
    public Image? MyImage;
    public Color NormalColor = Color.White;
    public Color SelectedColor = Color.White;
    public float SpeedRotate = 5f;
    public float TargetAngle;
    public float TargetScale = 1f;

    public void Refresh(CurrencyShop.Tab current)
    {
        if (current == MyTab)
        {
            if (MyImage is not null) MyImage.Color = SelectedColor;
            // A new tilt of 5 to 11 degrees, to a random side, is drawn on each call, so
            // refreshing the selected tab again moves it.
            var angle = Host.Random.Range(5f, 11f);
            TargetAngle = Host.Random.Chance(0.5f) ? -angle : angle;
            TargetScale = 1.3f;
            Object.Transform.SetAsLastSibling();
        }
        else
        {
            if (MyImage is not null) MyImage.Color = NormalColor;
            TargetAngle = 0f;
            TargetScale = 1f;
        }
    }

    protected override void Update()
    {
        var t = Object.Transform;
        var dt = Host.Clock.DeltaTime;
        var scale = t.LocalScale.X;
        if (MathF.Abs(scale - TargetScale) > 0.05f)
        {
            var s = scale + (TargetScale - scale) * Math.Clamp(SpeedRotate * dt, 0f, 1f);
            t.LocalScale = new Vector2(s, s);
        }
        if (MathF.Abs(Delta(t.LocalRotation, TargetAngle)) > 0.05f)
        {
            // The blend weight is held to 1 so that a long frame lands on the target instead of swinging past it.
            var w = Math.Clamp(SpeedRotate * 2f * dt, 0f, 1f);
            // Blending quaternions rather than degrees turns the short way round across the 360
            // mark.
            var q = Quaternion.Lerp(ZRotation(t.LocalRotation), ZRotation(TargetAngle), w);
            t.LocalRotation = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
    }

    private static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// Shortest signed turn from a to b, from -180 up to but not including 180. From 350 to 10:
    /// -340 + 540 = 200, and 200 - 180 = 20.
    /// </summary>
    private static float Delta(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;

    public void OnClick()
    {
        if (CurrencyShop.Instance is { } shop) shop.CurrentTab = MyTab;
    }
}
