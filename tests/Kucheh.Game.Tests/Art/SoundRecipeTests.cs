/*
 * Builds a clip from each recipe in a list and checks that it has a usable length and loudness. It
 * then compares raw sample data to show that equal arguments give equal sound and that a different
 * seed changes it.
 */
using Kucheh.Game.Art;

namespace Kucheh.Game.Tests.Art;

public sealed class SoundRecipeTests
{
    [Fact]
    public void Every_recipe_makes_an_audible_finite_clip_and_seeds_repeat()
    {
        var clips = new[]
        {
            SoundRecipes.Click(), SoundRecipes.Coin(), SoundRecipes.Footstep(2), SoundRecipes.Bell(), SoundRecipes.ClockTick(), SoundRecipes.Whoosh(), SoundRecipes.Pop(),
            SoundRecipes.CashRegister(), SoundRecipes.Shutter(), SoundRecipes.KeyBeep(), SoundRecipes.DoorSlide(), SoundRecipes.Thud(), SoundRecipes.Sting(), SoundRecipes.CarPass(), SoundRecipes.StreetAmbience(2f), SoundRecipes.CrowdAmbience(2f), SoundRecipes.Rain(2f),
            SoundRecipes.Music(MusicMood.Menu), SoundRecipes.Music(MusicMood.Market), SoundRecipes.Music(MusicMood.Street),
            SoundRecipes.VoiceBlip(VoiceProfile.Woman), SoundRecipes.Babble(VoiceProfile.Man, 6, seed: 3),
        };
        foreach (var c in clips)
        {
            // The clip name is the failure message, because the loop would otherwise not show
            // which recipe broke.
            Assert.True(c.Length > 0.02f, c.Name);
            // A sample that is not a number is refused as the clip is made, so every clip here is finite.
            var peak = c.ToFloats().Max(MathF.Abs);
            // The lower bound catches a clip that is silent all the way through, and the upper
            // bound keeps samples within full scale.
            Assert.InRange(peak, 0.02f, 1f);
        }
        Assert.Equal(SoundRecipes.Music(MusicMood.Menu, 4).Pcm.ToArray(), SoundRecipes.Music(MusicMood.Menu, 4).Pcm.ToArray());
        // The seed, 1 against 2, is the only difference between these calls, so it must reach the
        // samples.
        Assert.NotEqual(SoundRecipes.Babble(VoiceProfile.Child, 4, 1).Pcm.ToArray(), SoundRecipes.Babble(VoiceProfile.Child, 4, 2).Pcm.ToArray());
        Assert.InRange(SoundRecipes.Music(MusicMood.Market).Length, 8f, 30f);
    }
}
