using Conversation;
using Kucheh.Game.MarketGame;
using Kucheh.Game.Story;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Art;

/// <summary>
/// The art cache outlives a host, so a picture's key has to name everything it is painted from:
/// otherwise a second game would be shown the first game's people.
/// </summary>
[Collection("Game")]
public sealed class ArtCacheTests
{
    private static ConversationCharacter Look(string skin, bool scarf = false) =>
        new() { CharacterName = "CacheTestNeighbour", Skin = skin, Hair = "#202020", Clothes = "#406080", Scarf = scarf };

    [Fact]
    public void ALookThatChangesUnderTheSameNameIsPaintedAfreshAndAnEqualLookIsNot()
    {
        Sprite first, again, otherSkin, otherScarf, face, faceAgain;
        using (new TestHost())
        {
            first = StoryArt.Person(Look("#E8B48A"), StoryArt.StandFrame);
            face = StoryArt.Portrait(Look("#E8B48A"), FaceMode.Smile, mouthOpen: true, blink: false);
        }
        using (new TestHost())
        {
            again = StoryArt.Person(Look("#E8B48A"), StoryArt.StandFrame);
            faceAgain = StoryArt.Portrait(Look("#E8B48A"), FaceMode.Smile, mouthOpen: true, blink: false);
            otherSkin = StoryArt.Person(Look("#8A5A3A"), StoryArt.StandFrame);
            otherScarf = StoryArt.Person(Look("#E8B48A", scarf: true), StoryArt.StandFrame);
        }
        Assert.Same(first, again);
        Assert.Same(face, faceAgain);
        Assert.NotSame(first, otherSkin);
        Assert.NotSame(first, otherScarf);
        Assert.NotEqual(first.Texture.Pixels, otherSkin.Texture.Pixels);
    }

    [Fact]
    public void TheMarketsPeopleAndGoodsAreKeyedByTheirColours()
    {
        var look = new MarketContent.LookData { Name = "cache-test", Skin = "#e0b090", Shirt = "#4080c0", Hair = "#202020" };
        var recoloured = new MarketContent.LookData { Name = "cache-test", Skin = "#e0b090", Shirt = "#c04040", Hair = "#202020" };
        Assert.NotSame(MarketPaint.Portrait(7, look), MarketPaint.Portrait(7, recoloured));
        Assert.Same(MarketPaint.Portrait(7, look), MarketPaint.Portrait(7, look));
        Assert.NotSame(MarketPaint.Torso("cache-test", Color.White, Color.Black, false, false), MarketPaint.Torso("cache-test", Color.Black, Color.Black, false, false));
        var milk = new MarketContent.ItemData { Id = "cache-test-milk", Color = "#ffffff" };
        var cream = new MarketContent.ItemData { Id = "cache-test-milk", Color = "#fff0c0" };
        Assert.NotSame(MarketPaint.Item(milk, icon: true), MarketPaint.Item(cream, icon: true));
    }
}
