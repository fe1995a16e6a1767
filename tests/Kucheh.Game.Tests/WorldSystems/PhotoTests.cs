/*
 * Plays the photo minigame in its development scene by placing the viewfinder, pressing the shot
 * button and reading the state that follows. Open taps through any conversation until play is
 * allowed, and PutAt moves the viewfinder and runs a frame so that zoom, colour and button catch
 * up. A shot does not count at once: the target index advances at the flash's peak, so tests must
 * let time pass between a shot and its result. Positions, zooms and limits are read from the
 * minigame itself, which keeps most checks independent of the scene's numbers.
 */
using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Story.Photo;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Tests.WorldSystems;

[Collection("Game")]
public sealed class PhotoTests
{
    /// <summary>
    /// The caller must dispose the returned host, which the tests do through a discarded using
    /// variable.
    /// </summary>
    private static (GameTestHost G, Story_Minigame_TakePhoto P) Open()
    {
        var g = new GameTestHost(new GameStartOptions { Scene = "Dev_TakePhoto" }, languageChosen: true);
        Story_Minigame_TakePhoto? p = null;
        Assert.True(g.RunUntil(() =>
        {
            p = g.Host.Scenes.AllRoots().Select(r => r.GetComponentInChildren<Story_Minigame_TakePhoto>(true)).FirstOrDefault(x => x is not null);
            // The condition has a side effect on purpose: each check taps the running conversation
            // once, and without the taps canPlay might not come within the limit.
            if (Conversation.ConversationSystem.Instance is { IsPlaying: true } talk) talk.OnClickOnScreen();
            return p is { canPlay: true };
        }, 30f));
        return (g, p!);
    }

    private static void PutAt(GameTestHost g, Story_Minigame_TakePhoto p, Vector3 pos)
    {
        // The position is written directly, without a drag; the frame after it is what makes the
        // minigame recompute everything that depends on distance.
        p._transform.LocalPosition = pos;
        g.Frames(1);
    }

    [Fact]
    public void Zoom_and_corner_colour_follow_the_distance_and_the_shot_is_allowed_only_near()
    {
        var (g, p) = Open();
        using var _ = g;
        var target = p.Photos[0];
        PutAt(g, p, target.Pos);
        Assert.Equal(target.Zoom, p.Zoom, 3);
        Assert.Equal(p.TargetFrameColor, p.FrameColor);
        Assert.Equal(p.TargetFrameColor, p.Frames[0].Color);
        Assert.True(p._shotButton!.Interactable);
        Assert.True(p._shotButtonAnimator.GetBool("Dance"));

        // One unit beyond _maxDistance the zoom stays at _maxZoom instead of growing further, and
        // the shot button is locked.
        PutAt(g, p, target.Pos + new Vector3(p._maxDistance + 1f, 0f, 0f));
        Assert.Equal(p._maxZoom, p.Zoom, 3);
        Assert.Equal(p.NormalFrameColor, p.FrameColor);
        Assert.False(p._shotButton.Interactable);

        // Between the target and _maxDistance the zoom is linear, so half the distance gives the
        // mean: a target zoom of 2 and a maximum of 4 would give 3.
        PutAt(g, p, target.Pos + new Vector3(p._maxDistance / 2f, 0f, 0f));
        Assert.Equal((target.Zoom + p._maxZoom) / 2f, p.Zoom, 3);
    }

    [Fact]
    public void With_fewer_cards_than_targets_the_extra_shots_still_advance_and_the_last_ends_the_game()
    {
        var (g, p) = Open();
        using var _ = g;
        // One card is left for three targets, so the second and third shots have no card to show.
        p._photos = p._photos.Take(1).ToArray();
        for (var i = 0; i < p.Photos.Count; i++)
        {
            PutAt(g, p, p.Photos[i].Pos);
            p.OnShotClick();
            // The wait has to outlast the flash's rise, because only at its peak does currentPhoto
            // move on to the next target.
            g.Seconds(0.6f);
        }
        Assert.Equal(3, p.currentPhoto);
        Assert.True(p._photos[0].IsActive());
        Assert.True(p.Ended);
        Assert.False(p.ObjEndDeactivates[0].ActiveSelf);
    }

    [Fact]
    public void A_shot_flashes_and_at_the_flash_s_peak_the_card_appears_in_the_middle_and_flies_to_its_place_on_the_pinboard()
    {
        var (g, p) = Open();
        using var _ = g;
        var flash = p._flash!;
        var card = p._photos[0];
        var place = p.Photos[0].Target!;
        PutAt(g, p, p.Photos[0].Pos);
        p.OnShotClick();
        p.OnShotClick(); // a second tap before the peak is the same shot
        Assert.True(flash._gameObject.ActiveSelf);
        Assert.Equal(0, p.currentPhoto);
        Assert.False(card.IsActive());

        // The extra 0.02 seconds steps just past the peak. The index is then 1, not 2, although
        // the button was tapped twice.
        g.Seconds(flash.RiseTime + 0.02f);
        Assert.Equal(1, p.currentPhoto);
        Assert.True(card.IsActive());
        Assert.False(p._photos[1].IsActive());
        // The flight has only just begun, so the card is still near full size; it shrinks to
        // PinnedScale on the way.
        Assert.InRange(card.Transform.LocalScale.X, 0.8f, 1f);
        Assert.True(flash._gameObject.ActiveSelf);

        g.Seconds(flash.FadeTime);
        Assert.False(flash._gameObject.ActiveSelf);
        // The flight starts at the peak, not when the flash ends, so by now the card has had
        // FadeTime more than it needs.
        g.Seconds(Story_Minigame_TakePhoto_Photo.FlightTime);
        Assert.Equal(Story_Minigame_TakePhoto_Photo.PinnedScale, card.Transform.LocalScale.X, 3);
        Assert.Equal(place.Position.X, card.Transform.Position.X, 1);
        Assert.Equal(place.Position.Y, card.Transform.Position.Y, 1);
        Assert.Equal(place.Rotation, card.Transform.Rotation, 1);
        Assert.Same(p.Photos[0].Sprite, card._image!.Sprite);
    }

    [Fact]
    public void Voice_lines_play_one_after_another_never_over_each_other_and_stop_after_the_last()
    {
        var (g, p) = Open();
        using var _ = g;
        var source = p._source!;
        // Speech that the scene may have started is stopped and the index reset, so the sequence
        // begins from a known state.
        source.Stop();
        p.clipIndex = 0;
        p.playClip();
        Assert.Same(p.audioClips[0], source.Clip);
        p.playClip(); // still speaking
        // playClip moves the index on as it starts a clip, so 1 means that the first call counted
        // and the second, made while speaking, did nothing.
        Assert.Equal(1, p.clipIndex);
        for (var i = 1; i < p.audioClips.Length; i++)
        {
            source.Stop();
            p.playClip();
            Assert.Same(p.audioClips[i], source.Clip);
        }
        source.Stop();
        p.playClip();
        // After the last line the index rests at the array's length; it neither wraps to the first
        // clip nor runs past the end.
        Assert.Equal(p.audioClips.Length, p.clipIndex);
        Assert.False(source.IsPlaying);

        p.addPhoto();
        // addPhoto appends a target at the viewfinder's present local position with a zoom of 2.
        Assert.Equal((p._transform.LocalPosition, 2f), (p.Photos[^1].Pos, p.Photos[^1].Zoom));
    }

    [Fact]
    public void No_to_the_skip_question_returns_to_the_game_and_the_hint_waits_while_the_finger_is_down()
    {
        var (g, p) = Open();
        using var _ = g;
        p.OnSkipClick();
        Assert.False(p.canPlay);
        g.Box.OnNoClick();
        Assert.True(p.canPlay);
        Assert.False(p.Ended);

        PutAt(g, p, p.Photos[0].Pos + new Vector3(5f, 0f, 0f));
        p.PointerDown();
        Assert.False(p._tutorialAnimator.GetBool("Show"));
        // Longer than the hint's delay, yet the hint stays hidden because the finger is still
        // down.
        g.Seconds(p._tutorialTime + 1f);
        Assert.False(p._tutorialAnimator.GetBool("Show"));
        p.PointerUp();
        g.Seconds(p._tutorialTime + 0.5f);
        Assert.True(p._tutorialAnimator.GetBool("Show"));

        p.OnSkipClick();
        g.Box.OnYesClick();
        Assert.True(p.Ended);
    }

    [Fact]
    public void The_viewfinder_stays_inside_the_picture()
    {
        var (g, p) = Open();
        using var _ = g;
        p._transform.LocalPosition = new Vector3(-100f, 100f, 0f);
        p.Clamp(2f);
        // Clamp takes half the view's height; half the width is that times the aspect. With an
        // aspect of 1.5, a value of 2 keeps the centre at least 3 from the left edge and 2 from
        // the top.
        var half = 2f * (p._camera!.Aspect);
        Assert.Equal(p.minX + half, p._transform.LocalPosition.X, 3);
        Assert.Equal(p.maxY - 2f, p._transform.LocalPosition.Y, 3);

        // Right at the left edge for a close view, but far from the target: the view widens as the zoom follows the
        // distance, and on that very frame it still shows nothing past the picture's edges.
        var target = p.Photos[0];
        var aspect = p._camera.Aspect;
        foreach (var y in new[] { p.minY + target.Zoom, p.maxY - target.Zoom })
        {
            PutAt(g, p, new Vector3(p.minX + target.Zoom * aspect, y, 0f));
            // Guards the case itself: unless the view really widened, the edge checks below would
            // pass without testing anything.
            Assert.True(p.Zoom > target.Zoom + 0.1f, $"zoom {p.Zoom}");
            // Read after the frame, since the minigame may have moved the viewfinder inwards; the
            // 0.001 margins below only absorb rounding.
            var at = p._transform.LocalPosition;
            Assert.InRange(at.X - p.Zoom * aspect, p.minX - 0.001f, p.maxX);
            Assert.InRange(at.Y - p.Zoom, p.minY - 0.001f, p.maxY);
            Assert.InRange(at.Y + p.Zoom, p.minY, p.maxY + 0.001f);
        }
    }
}
