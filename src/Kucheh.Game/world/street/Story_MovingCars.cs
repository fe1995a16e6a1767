using Kucheh.Game.Story;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Street;

/// <summary>
/// A traffic lane: one car drives across at a time, with a pause between two cars, and its engine is heard once
/// per crossing when it comes near the hero. The sound goes through the mixer's "Car" group, which the
/// conversations mute.
/// </summary>
public sealed partial class Story_MovingCars : StreetCrossing
{
    public sealed class CityCar : Crosser;

    public CityCar[] MovingCars = [];
    /// <summary>Range of the pause between two cars, in seconds.</summary>
    public float Min, Max;
    public AudioSource? _sourceSfx;
    /// <summary>Distance to the hero in world x under which the car is heard.</summary>
    public float DistanceBeforeCameraPlay;
    /// <summary>The current car's sound has started.</summary>
    public bool sfxPlayed;
    /// <summary>Last measured distance to the hero.</summary>
    public float dis;
    /// <summary>An arrow at the screen's edge that shows where the coming car is, until it is heard.</summary>
    public Story_CarLocator? Locator;

    private Action? _pick;

    protected override Crosser[] Entries => MovingCars;

    /// <summary>One car per authored object, in order, at 4 units a second, facing right at scale 1.</summary>
    public void SetPasser() => MovingCars = Build<CityCar>(Passerssss);

    protected override void OnPicked()
    {
        sfxPlayed = false;
        if (Locator is not null) Locator.Car = Current?._trasnform;
    }

    protected override void OnMoved(Crosser c)
    {
        if (!TryHeroX(out var heroX)) return;
        var x = c._trasnform.Position.X;
        if (!sfxPlayed)
        {
            dis = MathF.Abs(x - heroX);
            // A film over the street is not interrupted by the traffic under it; a car still near once it ends is heard.
            if (dis >= DistanceBeforeCameraPlay || VideoPlayerSystem.Instance is { IsActive: true }) return;
            sfxPlayed = true;
            if (Locator is not null && Locator.Car == c._trasnform) Locator.Car = null;
            if (_sourceSfx is not null && !_sourceSfx.IsPlaying) _sourceSfx.Play();
        }
        // The engine passes from one ear to the other with the car.
        if (_sourceSfx is { IsPlaying: true } source && DistanceBeforeCameraPlay > 0f)
            source.Pan = Math.Clamp((x - heroX) / DistanceBeforeCameraPlay, -1f, 1f) * 0.7f;
    }

    protected override void OnArrived(Crosser c, float overshoot)
    {
        c._gameObject.SetActive(false);
        if (Locator is not null && Locator.Car == c._trasnform) Locator.Car = null;
        Invoke(_pick ??= Pick, Host.Random.Range(Min, Max));
    }

    /// <summary>
    /// The hero's x in the street; in a scene without the story's controller (a development scene) the camera
    /// stands in for him.
    /// </summary>
    public static bool TryHeroX(out float x)
    {
        if (Story_GamePlay.Instance is { } play && play.MyCharacter is { } hero)
        {
            x = hero.X;
            return true;
        }
        if (Camera.Main is { } cam)
        {
            x = cam.Transform.Position.X;
            return true;
        }
        x = 0f;
        return false;
    }
}
