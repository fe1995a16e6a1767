/*
 * Hangs renderers and small view components on scene objects that the game logic has already
 * built. Dress covers the world, then the overlay, then the sounds, while DressThrown serves a
 * single thrown bag. The views receive references to the logic objects they follow, so the posing
 * is left to them and no state is kept here. Components are added on each call, so dressing the
 * same day twice would stack a second set. Market_Items.Instance must be set before DressWorld
 * runs.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.MarketGame;

/// <summary>Gives the shop's objects their pictures and poses them from the day's state every frame.</summary>
internal static class MarketArt
{
    /// <summary>Dresses a built day: the world's pictures, the overlay and the sounds.</summary>
    public static void Dress(MarketSceneParts parts, GameHost host)
    {
        DressWorld(parts);
        MarketOverlay.Build(parts, host);
        MarketSound.Wire(parts, host);
    }

    /// <summary>
    /// Order 40 puts a thrown bag in front of the seller, the counter and the floor, but behind the
    /// marks at 50.
    /// </summary>
    public static void DressThrown(ThrowableObject t)
    {
        var r = t.Object.AddComponent<SpriteRenderer>();
        r.Sprite = MarketPaint.Bag(t.Type);
        r.SortingOrder = 40;
    }

    // Sorting orders, back to front.
    public const int SkyOrder = -100, WallOrder = -90, DoorOrder = -80, LampOrder = -70, ShelfOrder = -60, ItemOrder = -50,
        RackOrder = -45, BagOrder = -44, CustomerOrder = -10, SellerOrder = 0, CounterOrder = 20, FloorOrder = 25, MarkOrder = 50;

    /// <summary>
    /// Without a size the renderer keeps its own. The renderer is returned so that callers can go
    /// on to place or colour it.
    /// </summary>
    public static SpriteRenderer Sprite(SceneObject o, Sprite s, int order, Vector2? size = null)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = s;
        r.SortingOrder = order;
        if (size is { } sz) r.Size = sz;
        return r;
    }

    /// <summary>
    /// x and y are world coordinates even though the object has a parent, so nested parts such as a
    /// face on a head are placed without subtracting the parent's position.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, float x, float y)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(x, y, 0f);
        return o;
    }

    public static void DressWorld(MarketSceneParts p)
    {
        var c = p.Content;
        // The backdrop is measured from the camera's limits: limits of -8 and 10 give a width of
        // 18 and a middle of 1. The sky is made 8 units wider than the wall.
        var width = c.CameraLimit_Right - c.CameraLimit_Left;
        var mid = (c.CameraLimit_Left + c.CameraLimit_Right) * 0.5f;
        Sprite(Child(p.Shop, "Sky", mid, 4.2f), MarketPaint.Sky(), SkyOrder, new Vector2(width + 8f, 10f));
        Sprite(Child(p.Shop, "Wall", mid, 0f), MarketPaint.Wall(width), WallOrder, new Vector2(width, 4.4f));

        foreach (var x in c.ShelfUnits) Sprite(Child(p.Shop, "Shelf", x, 0f), MarketPaint.Shelf(), ShelfOrder);
        foreach (var item in p.Items)
        {
            // Each item in the scene must have an entry in the content under its Id; a missing one
            // fails here, while the day is being dressed.
            var d = c.FindItem(item.Id)!;
            var r = Sprite(item.Object, MarketPaint.Item(d, icon: false), ItemOrder);
            item.Object.AddComponent<SpriteGlow>();
            if (d.Label) AddLabel(item, d);
            item.Object.AddComponent<ItemView>().Renderer = r;
            // The tag is hung on the shop, not on the item, because an unbought item's own object
            // is switched off and would take the tag with it.
            AddLockedTag(p.Shop, item);
        }

        // The rack is centred between the first and last bag and reaches 0.45 past each: bags at 2
        // and 4 give a centre of 3 and a width of 2.9. This needs at least one bag, and bags
        // listed from left to right.
        var rack = Child(p.Shop, "BagRack", (c.Bags[0].X + c.Bags[^1].X) * 0.5f, c.BagShelfY);
        Sprite(rack, MarketPaint.BagRack(), RackOrder, new Vector2(c.Bags[^1].X - c.Bags[0].X + 0.9f, 0.3f));
        foreach (var bag in p.Bags)
        {
            Sprite(bag.Object, MarketPaint.Bag(bag.Type), BagOrder);
            bag.Object.AddComponent<DanceView>().Animator = bag.MyAnimator;
        }
        rack.AddComponent<DanceView>().Animator = p.Market.BagShelf.MyAnimator;

        Sprite(p.Trash.Object, MarketPaint.Bin(), CounterOrder);
        // The lid belongs to the door object, so it moves with it, but its x is taken from the
        // bin. One order above the bin keeps it in front.
        var lid = Child(p.Trash.DoorPlace.Object, "Lid", p.Trash.Transform.Position.X - 0.48f, 0.95f);
        Sprite(lid, MarketPaint.BinLid(), CounterOrder + 1);
        var trashView = p.Trash.Object.AddComponent<TrashView>();
        trashView.Lid = lid.Transform;
        trashView.Trash = p.Trash;

        DressUpgrades(p);

        // The seller wears an apron; customers wear their looks.
        var seller = p.Market.Seller;
        // The seller has no entry among the customers' looks, so one is made from the palette to
        // let DressFigure serve both.
        var sellerLook = new MarketContent.LookData { Name = "seller", Skin = Palette.Seller.Skin, Shirt = Palette.Seller.Shirt, Pants = Palette.Seller.Pants, Hair = Palette.Seller.Hair };
        var sv = DressFigure(seller.Object, "seller", sellerLook, SellerOrder, apron: true);
        sv.Animator = seller.BaseCharacter.MyAnimator;
        sv.Seller = seller;
        var looks = c.Customers.Looks;
        // Look is an index into the content's list of looks and must lie inside it.
        foreach (var cust in p.Market.CustomerManager.Customers)
        {
            var fv = DressFigure(cust.Object, looks[cust.Look].Name, looks[cust.Look], CustomerOrder, apron: false);
            fv.Animator = cust.MyAnimator;
        }

        // The payment coins, the bubble and its marks.
        foreach (var coin in p.Market.CustomerManager.Coins)
        {
            Sprite(coin.Object, MarketPaint.Coin(), MarkOrder, new Vector2(0.42f, 0.42f));
            coin.Object.AddComponent<CoinView>().Coin = coin;
        }
        var bubble = p.Market.CustomerManager.CustomerInfo;
        Sprite(bubble.Object, MarketPaint.Bubble(), MarkOrder, new Vector2(CounterMarks.BubbleWidth, 1.05f));
        // Four arrays run in step: index i is the same slot of the bubble in each, and BubbleView
        // receives them together.
        var slots = new SpriteRenderer[bubble.ItemObjs.Length];
        var rims = new SpriteRenderer[slots.Length];
        var checks = new SpriteRenderer[slots.Length];
        var wrongs = new SpriteRenderer[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var so = bubble.ItemObjs[i];
            // Each good sits on a dark silhouette of itself, a little larger: a rim that reads on any colour.
            var rim = Child(so, "Rim", so.Transform.Position.X, so.Transform.Position.Y);
            // The rim is 0.58 wide and the good 0.5, which leaves 0.04 showing on each side. The
            // rim is a child of the slot but sits one order lower, so it stays behind.
            rims[i] = Sprite(rim, MarketPaint.Disc(), MarkOrder + 1, new Vector2(0.58f, 0.58f));
            rims[i].Color = Palette.Shop.GoodRim;
            slots[i] = Sprite(so, MarketPaint.Disc(), MarkOrder + 2, new Vector2(0.5f, 0.5f));
            var ck = Child(so, "Check", so.Transform.Position.X + 0.18f, so.Transform.Position.Y - 0.2f);
            // The check and the cross share one spot and one order, at the slot's lower right and
            // in front of the good.
            checks[i] = Sprite(ck, MarketPaint.Check(), MarkOrder + 3, new Vector2(0.26f, 0.26f));
            var wr = Child(so, "Wrong", so.Transform.Position.X + 0.18f, so.Transform.Position.Y - 0.2f);
            wrongs[i] = Sprite(wr, MarketPaint.Cross(), MarkOrder + 3, new Vector2(0.26f, 0.26f));
        }
        var bv = bubble.Object.AddComponent<BubbleView>();
        bv.Info = bubble;
        // Records the x at which the bubble was built, so the view has a fixed point to work from
        // once the bubble is moved.
        bv.BaseX = bubble.Object.Transform.Position.X;
        bv.Slots = slots;
        bv.Rims = rims;
        bv.Checks = checks;
        bv.Wrongs = wrongs;
        bv.Content = c;

        // Tutorial hints: bouncing arrows.
        if (p.Tutorial is { } t)
            foreach (var hint in new[] { t.PickBagHint, t.PickItemHint, t.GiveArrowHint })
            {
                Sprite(hint, MarketPaint.Arrow(), MarkOrder + 5, new Vector2(0.5f, 0.6f)).Transform.LocalRotation = 180f;
                hint.AddComponent<BounceView>();
            }

        // A factory, not a shared object: each call builds a new burst under the shop at the given
        // place. Its order of 60 puts the sparks in front of the marks and the tutorial arrows.
        Market_Items.Instance!.BurstTemplate = pos =>
        {
            var b = new SceneObject("Burst", p.Shop);
            b.Transform.Position = pos;
            var fx = b.AddComponent<ParticleBurst>();
            fx.Sprite = MarketPaint.Sparkle();
            fx.StartColor = Palette.Shop.Sparks;
            fx.Count = 24;
            fx.SortingOrder = MarkOrder + 10;
            return b.AddComponent<MarketBurst>();
        };
    }

    // Where a good not yet bought will stand, a tag says so; it goes when the good comes.
    private static void AddLockedTag(SceneObject shop, Market_Item item)
    {
        // The place is read once, while dressing, so the tag does not follow an item that is moved
        // later.
        var at = item.Transform.Position;
        var o = Child(shop, "LockedTag_" + item.Id, at.X, at.Y + 0.02f);
        var tag = Sprite(o, MarketPaint.LockedTag(), ItemOrder);
        var caption = new SceneObject("Caption", o);
        caption.Transform.LocalPosition = new Vector3(0f, 0.17f, 0f);
        var t = caption.AddComponent<TextRenderer>();
        t.FontSize = 0.16f;
        t.Color = Palette.Shop.Label;
        t.SortingOrder = ItemOrder + 1;
        t.Text = LCustomText.Text(MarketContent.Texts, "Shelf/Locked");
        var view = o.AddComponent<LockedTagView>();
        view.Item = item;
        // The board and its caption are separate renderers, so the view is given both, along with
        // the item it has to watch.
        view.Parts = [tag, t];
    }

    /// <summary>
    /// The label is a child with a local offset, so it moves, shows and hides with its good. One
    /// order above the goods keeps the text in front of them.
    /// </summary>
    private static void AddLabel(Market_Item item, MarketContent.ItemData d)
    {
        var o = new SceneObject("Label", item.Object);
        o.Transform.LocalPosition = new Vector3(0f, 0.41f, 0f);
        var t = o.AddComponent<TextRenderer>();
        t.FontSize = 0.13f;
        t.Color = Palette.Shop.Label;
        t.SortingOrder = ItemOrder + 1;
        // Chosen by the language itself: goods still waiting for their upgrade have not picked their shelf picture yet.
        t.Text = MarketTexts.Language switch
        {
            1 => d.Turkish,
            2 => d.English,
            _ => MarketTexts.Persian(d.FarsiName),
        };
    }

    /// <summary>
    /// Dresses each stage of each part up front, so a change of stage only has to switch objects on
    /// and off.
    /// </summary>
    private static void DressUpgrades(MarketSceneParts p)
    {
        var c = p.Content;
        foreach (var up in p.Upgrades.Upgrades)
            for (var s = 0; s < up.States.Length; s++)
            {
                var o = up.States[s].Obj;
                var x = o.Transform.Position.X;
                // Chosen by the same Name that forms the stored key, so renaming a part also
                // changes its picture; an unlisted name is drawn as a plant.
                switch (up.Name)
                {
                    case "Floor":
                        // The stage number picks the picture and is capped at the last one: a
                        // fourth floor stage, s = 3, would reuse picture 2. The counter's cap is
                        // 3, one higher than the others'.
                        Sprite(o, MarketPaint.Floor(Math.Min(s, 2)), FloorOrder, new Vector2(c.CameraLimit_Right - c.CameraLimit_Left, 3f))
                            .Transform.Position = new Vector3((c.CameraLimit_Left + c.CameraLimit_Right) * 0.5f, 0.02f, 0f);
                        break;
                    case "Lights":
                        // The lamps are four children, so the stage's own object gets no renderer
                        // and keeps the position it was built with.
                        foreach (var lx in new[] { -6.5f, -1.5f, 3.5f, 8f })
                            Sprite(Child(o, "Lamp", lx, 4.35f), MarketPaint.Lamp(Math.Min(s, 2)), LampOrder);
                        break;
                    case "Counter":
                        // The fixed place replaces the one the object was built with, and it is
                        // also what GetCurrentPos returns for the sparkle after a purchase.
                        Sprite(o, MarketPaint.Counter(Math.Min(s, 3)), CounterOrder, new Vector2(1.05f, 1.2f)).Transform.Position = new Vector3(6.05f, 0f, 0f);
                        break;
                    case "Door":
                        Sprite(o, MarketPaint.Door(Math.Min(s, 2)), DoorOrder).Transform.Position = new Vector3(9.8f, 0f, 0f);
                        break;
                    default:
                        Sprite(o, MarketPaint.Plant(Math.Min(s, 2)), ShelfOrder + 1).Transform.Position = new Vector3(x, 0f, 0f);
                        break;
                }
                // The glow goes only on a stage that has a renderer of its own, which leaves out
                // the lights; the StageView below is added to each stage all the same.
                if (o.GetComponent<SpriteRenderer>() is not null) o.AddComponent<SpriteGlow>();
                o.AddComponent<StageView>().State = up.States[s];
            }
    }

    /// <summary>
    /// Builds a figure upwards from the object's own position, taken as the feet, with offsets and
    /// sizes multiplied by scale. It uses six orders, from order to order + 5: customers fill -10
    /// to -5 and the seller 0 to 5, so the two do not interleave and both stay behind the counter
    /// at 20. Any change to the order constants must keep that gap.
    /// </summary>
    private static FigureView DressFigure(SceneObject o, string key, MarketContent.LookData look, int order, bool apron)
    {
        var skin = Color.FromHex(look.Skin);
        var scale = look.Small ? 0.8f : 1f;
        var baseY = o.Transform.Position.Y;
        var x = o.Transform.Position.X;
        var legL = Child(o, "LegL", x - 0.1f * scale, baseY + 0.62f * scale);
        var legR = Child(o, "LegR", x + 0.1f * scale, baseY + 0.62f * scale);
        Sprite(legL, MarketPaint.Leg(key, Color.FromHex(look.Pants)), order, new Vector2(0.18f, 0.62f) * scale);
        Sprite(legR, MarketPaint.Leg(key, Color.FromHex(look.Pants)), order + 1, new Vector2(0.18f, 0.62f) * scale);
        var torso = Child(o, "Torso", x, baseY + 0.55f * scale);
        Sprite(torso, MarketPaint.Torso(key, Color.FromHex(look.Shirt), skin, apron, look.Small), order + 2, new Vector2(0.7f, look.Small ? 0.7f : 0.88f) * scale);
        // A small figure has a shorter torso as well as the 0.8 scale: its head starts at (0.55 +
        // 0.66) * 0.8 = 0.968 above the feet, against 1.37 for a full-sized one.
        var headY = baseY + (0.55f + (look.Small ? 0.66f : 0.82f)) * scale;
        var head = Child(o, "Head", x, headY);
        Sprite(head, MarketPaint.Head(key, skin, Color.FromHex(look.Hair), look), order + 3, new Vector2(0.64f, 0.7f) * scale);
        // The face hangs on the head and the held bag on the torso, so each follows when the view
        // moves that part.
        var face = Child(head, "Face", x + 0.06f * scale, headY + 0.34f * scale);
        var faceR = Sprite(face, MarketPaint.Face(false), order + 4, new Vector2(0.4f, 0.26f) * scale);
        var held = Child(torso, "Held", x + 0.3f * scale, baseY + 0.75f * scale);
        var heldR = Sprite(held, MarketPaint.Bag(Bag.BagType.Small), order + 5);
        // Hands start empty; the renderer exists from the beginning, so showing a bag needs no new
        // object.
        heldR.Visible = false;
        var v = o.AddComponent<FigureView>();
        v.LegL = legL.Transform;
        v.LegR = legR.Transform;
        v.Torso = torso.Transform;
        v.Face = faceR;
        v.Held = heldR;
        // Holds the four body renderers, without the face and the held bag, which the view gets by
        // name. None can be null, as Sprite added a renderer to each of these objects above.
        v.Parts = [legL.GetComponent<SpriteRenderer>()!, legR.GetComponent<SpriteRenderer>()!, torso.GetComponent<SpriteRenderer>()!, head.GetComponent<SpriteRenderer>()!];
        return v;
    }
}
