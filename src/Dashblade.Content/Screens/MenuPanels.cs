/*
 * Builds two pieces of the menu as object trees and returns the component that drives each, with
 * its references already filled in. Progress lays out three level markers over a line; Heroes
 * makes the pictures once, then has Slot assemble a card per hero from them. Parts that depend on
 * game state, such as badges, stars and the new-hero burst, are built hidden and handed over
 * through the component's fields. The frame and padlock pictures are painted pixel by pixel on top
 * of shapes from Pictures, and that painting is skipped while pictures are left blank.
 */
using Dashblade.UI;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>The menu's level progress line and its row of hero slots.</summary>
public static class MenuPanels
{
    /// <summary>
    /// Must stay below SlotSpacing, which is measured from centre to centre: 252 - 236 leaves a gap
    /// of 16 between neighbouring slots.
    /// </summary>
    public const float SlotWidth = 236f;
    public const float SlotSpacing = 252f;
    public const float SlotHeight = 262f;
    /// <summary>
    /// The slot's own rect has this height from the start, while its background starts at
    /// SlotHeight. Both stand on the bottom edge, so a chosen card has 38 units to grow upwards.
    /// </summary>
    public const float SlotHeightChosen = 300f;
    /// <summary>
    /// The marker offsets in Progress (-355, -55, 245) are left edges worked out for this size:
    /// adding half of it puts the centres at -300, 0 and 300. Another size needs new offsets, and a
    /// new line length too.
    /// </summary>
    private const float MarkerSize = 110f;

    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Slate = Color.FromHex("#2A3156");
    private static readonly Color Go = Color.FromHex("#35C46A");

    /// <summary>Markers for the previous, current and next level, joined by a line behind them.</summary>
    public static UIPanelProgress Progress(GameObject menu, Vector2 position)
    {
        var rt = Rect(menu, "Progress", Top, position, new Vector2(820, 150));
        var go = rt.gameObject;
        var panel = go.AddComponent<UIPanelProgress>();
        // Markers keep their pivot on the left: the line runs from one marker's left edge to past the next.
        var line = Rect(go, "Line", Center, new Vector2(-355, 0), new Vector2(710, 26), pivot: Left);
        // The line is made before the markers so that it lies behind them. It runs from -355 to
        // 355, which is the right edge of the next marker (245 + 110).
        Image(line, UiPictures.Pill, Ink.WithAlpha(0.55f));
        panel.rtLine = line;

        panel.panelLevelPrev = Marker(go, "LevelPrev", -355f, Go, MarkerSize);
        // The finished level gets a plain cream dot instead of a number, so the panel keeps no
        // label for it.
        Image(Rect(panel.panelLevelPrev.gameObject, "Check", Center, Vector2.Zero, new Vector2(40, 40)), UiPictures.Circle, Cream);
        panel.panelLevel = Marker(go, "Level", -55f, Gold, MarkerSize);
        panel.lblLevel = Label(panel.panelLevel.gameObject, "Number", "1", 62, Ink, Center, new Vector2(0, 2), new Vector2(MarkerSize, MarkerSize));
        panel.panelLevelNext = Marker(go, "LevelNext", 245f, Cream, MarkerSize);
        panel.lblLevelNext = Label(panel.panelLevelNext.gameObject, "Number", "2", 54, Slate, Center, new Vector2(0, 2), new Vector2(MarkerSize, MarkerSize));
        Label(go, "Caption", Texts.Current.Level, 40, Cream, Center, new Vector2(0, 100), new Vector2(400, 56));
        var badge = Rect(go, ContentNames.CompleteBadge, Center, new Vector2(0, -118), new Vector2(640, 72));
        Image(badge, UiPictures.Pill, Ink.WithAlpha(0.55f));
        Label(badge.gameObject, "Text", Texts.Current.AllStagesCleared, 44, Gold, Center, new Vector2(0, 2), new Vector2(620, 64));
        // Built hidden; the panel gets the object itself, so showing the badge takes its pill and
        // text together.
        badge.gameObject.SetActive(false);
        panel.completeBadge = badge.gameObject;
        // One star picture serves both rows; lit and unlit stars differ by tint, through starOn
        // and starOff.
        var star = Pictures.Star(64, "progress-star");
        panel.starsPrev = StarRow(go, "StarsPrev", -355f, star);
        panel.starsLevel = StarRow(go, "StarsLevel", -55f, star);
        panel.starOn = Gold;
        panel.starOff = Ink.WithAlpha(0.45f);
        return panel;
    }

    /// <summary>A level's best grade, under its marker.</summary>
    private static Image[] StarRow(GameObject parent, string name, float markerX, Sprite star)
    {
        // markerX is the marker's left edge, so half a marker is added to reach its centre: -355 +
        // 55 = -300. Downwards, 55 reaches the marker's lower edge and 28 more the middle of the
        // row, at -83.
        var row = Rect(parent, name, Center, new Vector2(markerX + MarkerSize * 0.5f, -MarkerSize * 0.5f - 28f), new Vector2(130, 44));
        var stars = new Image[LevelGrades.MaxStars];
        for (int i = 0; i < stars.Length; i++)
        {
            // Subtracting 1 centres a row of three, at -42, 0 and 42. With another MaxStars the
            // row would sit off centre.
            stars[i] = Image(Rect(row.gameObject, "Star" + i, Center, new Vector2((i - 1) * 42f, 0), new Vector2(42, 42)), star, Gold);
            stars[i].gameObject.SetActive(false);
        }
        return stars;
    }

    /// <summary>
    /// A filled disc on a larger dark one. The fill is 16 smaller and centred, which leaves a rim 8
    /// wide all round; x is the left edge, not the centre.
    /// </summary>
    private static RectTransform Marker(GameObject parent, string name, float x, Color fill, float size)
    {
        var rt = Rect(parent, name, Center, new Vector2(x, 0), new Vector2(size, size), pivot: Left);
        Image(rt, UiPictures.Circle, Ink.WithAlpha(0.6f));
        Image(Rect(rt.gameObject, "Fill", Center, Vector2.Zero, new Vector2(size - 16, size - 16)), UiPictures.Circle, fill);
        return rt;
    }

    /// <summary>One slot per hero of the roster, in order, centred along the bottom of the menu.</summary>
    public static UIPanelHeroes Heroes(GameObject menu, IReadOnlyList<Hero> heroes, IReadOnlyList<string> names, Vector2 position, out RectTransform[] slotRects)
    {
        // The names list runs parallel to heroes and is read by the same index, so it needs at
        // least as many entries. An empty roster gives a panel of zero width with empty arrays.
        var rt = Rect(menu, "Heroes", Bottom, position, new Vector2(SlotSpacing * heroes.Count, SlotHeightChosen), pivot: Bottom);
        var panel = rt.gameObject.AddComponent<UIPanelHeroes>();
        var pics = new SlotPictures();
        panel.heroSlots = new UIHeroSlot[heroes.Count];
        slotRects = new RectTransform[heroes.Count];
        for (int i = 0; i < heroes.Count; i++)
        {
            // Spreads the slots evenly about the middle: three heroes stand at -252, 0 and 252,
            // four at -378, -126, 126 and 378.
            float x = (i - (heroes.Count - 1) * 0.5f) * SlotSpacing;
            panel.heroSlots[i] = Slot(rt.gameObject, heroes[i].alias, names[i], x, pics, out slotRects[i]);
        }
        return panel;
    }

    /// <summary>
    /// Made once per call of Heroes and shared by its slots, so the per-pixel painting does not
    /// grow with the roster.
    /// </summary>
    private sealed class SlotPictures
    {
        public readonly Sprite chosen = FramedPanel(Gold, Color.FromHex("#FFF1C4"), "slot-chosen");
        public readonly Sprite unlocked = FramedPanel(Color.FromHex("#D9DEF2"), Cream, "slot-unlocked");
        public readonly Sprite closed = FramedPanel(Color.FromHex("#161A33"), Slate, "slot-closed");
        public readonly Sprite closedGold = FramedPanel(Gold, Color.FromHex("#3A2F5C"), "slot-closed-gold");
        public readonly Sprite coin = Pictures.Coin(64, "slot-coin");
        public readonly Sprite padlock = Padlock(64);
    }

    private static UIHeroSlot Slot(GameObject row, string alias, string name, float x, SlotPictures pics, out RectTransform slotRect)
    {
        // The object's name comes from the hero's alias, not from the displayed name, so it does
        // not change with the wording on the card.
        var rt = Rect(row, ContentNames.HeroSlot(alias), Bottom, new Vector2(x, 0), new Vector2(SlotWidth, SlotHeightChosen), pivot: Bottom);
        slotRect = rt;
        var go = rt.gameObject;
        var slot = go.AddComponent<UIHeroSlot>();
        slot.sprChosen = pics.chosen;
        slot.sprUnlocked = pics.unlocked;
        slot.sprClosed = pics.closed;
        slot.sprClosedGold = pics.closedGold;
        slot.heightNormal = SlotHeight;
        slot.heightChosen = SlotHeightChosen;

        var bg = Rect(go, "Bg", Bottom, Vector2.Zero, new Vector2(SlotWidth, SlotHeight), pivot: Bottom);
        // Tinted white because the frame pictures carry their own colours; any other tint would
        // multiply into them.
        slot.imgBg = Image(bg, pics.unlocked, Color.white, raycast: true);
        var avatar = Rect(go, "Avatar", Bottom, new Vector2(0, 62), new Vector2(176, 176), pivot: Bottom);
        slot.imgAvatar = Image(avatar, null, Color.white);
        // Names of eight characters or more drop from size 30 to 25 to fit the card's width.
        Label(go, "Name", name, name.Length > 7 ? 25 : 30, Ink, Bottom, new Vector2(0, 14), new Vector2(SlotWidth - 8, 44));

        // The slot itself is the choose control; it does not dim, its pictures tell the state.
        var btn = go.AddComponent<Button>();
        btn.onClick.AddListener(slot.OnClick);
        slot.btn = btn;

        var closed = Rect(go, "Closed", Bottom, Vector2.Zero, new Vector2(SlotWidth, SlotHeight), pivot: Bottom);
        Image(Rect(closed.gameObject, "Lock", Bottom, new Vector2(0, 120), new Vector2(64, 64)), pics.padlock, Cream);
        var band = Rect(closed.gameObject, "Band", Bottom, new Vector2(0, 8), new Vector2(SlotWidth - 16, 52));
        Image(band, UiPictures.Pill, Color.FromHex("#161A33"));
        slot.lblStage = Label(band.gameObject, "Level", Texts.Format(Texts.Current.ReachStage, 1), 25, Gold, Center, Vector2.Zero, new Vector2(SlotWidth - 20, 48));
        // Neither this panel nor the for-sale one below is switched off here, unlike the badge and
        // the notice; the slot holds both to choose between them.
        slot.panelClosed = closed.gameObject;

        var forSale = Rect(go, "ForSale", Bottom, Vector2.Zero, new Vector2(SlotWidth, SlotHeight), pivot: Bottom);
        var price = Rect(forSale.gameObject, "Price", Bottom, new Vector2(0, 160), new Vector2(200, 64));
        Image(price, UiPictures.Pill, Color.FromHex("#161A33").WithAlpha(0.8f));
        Image(Rect(price.gameObject, "Coin", Left, new Vector2(12, 0), new Vector2(46, 46)), pics.coin, Gold);
        slot.lblGold = Label(price.gameObject, "Amount", "0", 40, Cream, Left, new Vector2(66, 0), new Vector2(124, 60), TextAnchor.MiddleLeft);
        // The buy button is a child of the for-sale panel, so it comes and goes with it. Its press
        // goes to OnBuyClick, apart from the card's own OnClick.
        var buy = Button(forSale.gameObject, ContentNames.BuyHero(alias), Texts.Current.Buy, UiPictures.Pill, Go, Color.white, Bottom, new Vector2(0, 10), new Vector2(180, 64), slot.OnBuyClick, 38);
        buy.targetGraphic = buy.gameObject.GetComponent<Image>();
        slot.panelClosedGold = forSale.gameObject;
        slot.rtPrice = price;
        // A refused buy says over the slot how much is missing; it stays out of the pointer's way.
        var need = Rect(forSale.gameObject, "Need", Bottom, new Vector2(0, SlotHeight + 14), new Vector2(SlotWidth + 20, 60));
        Image(need, UiPictures.Pill, Color.FromHex("#E8433A"));
        slot.lblNeed = Label(need.gameObject, "Text", "", 27, Color.white, Center, Vector2.Zero, new Vector2(SlotWidth + 10, 56));
        need.gameObject.SetActive(false);
        slot.panelNeed = need.gameObject;

        var badge = Rect(go, "NewBadge", Bottom, new Vector2(SlotWidth * 0.5f - 30, SlotHeightChosen - 20), new Vector2(110, 54));
        Image(badge, UiPictures.Pill, Gold);
        Label(badge.gameObject, "Text", Texts.Current.New, 30, Ink, Center, Vector2.Zero, new Vector2(110, 50));
        badge.gameObject.SetActive(false);
        slot.badgeNew = badge.gameObject;

        var fx = Rect(go, "NewHero", Bottom, new Vector2(0, 150), new Vector2(10, 10));
        // The canvas draws the burst; the particle component only carries the effect's play state.
        var ps = fx.gameObject.AddComponent<ParticleSystem>();
        // Neither starts by itself nor emits particles, so switching the object on is not enough
        // to play the effect.
        ps.playOnAwake = false;
        ps.burstCount = 0;
        var glow = Rect(fx.gameObject, "Glow", Center, Vector2.Zero, new Vector2(460, 460));
        Image(glow, UiPictures.Glow, Color.FromHex("#FFE27A"));
        var sparks = new RectTransform[10];
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i] = Rect(fx.gameObject, "Spark" + i, Center, Vector2.Zero, new Vector2(40, 40));
            Image(sparks[i], UiPictures.Spark, i % 2 == 0 ? Gold : Color.white);
        }
        var burst = fx.gameObject.AddComponent<UiSparkBurst>();
        burst.glow = glow;
        burst.sparks = sparks;
        burst.duration = 1.6f;
        burst.radius = 200f;
        burst.sparkSize = 72f;
        // Glow, sparks and particle component share this object, so hiding it hides the whole
        // effect; the slot reaches it through psNewHero.
        fx.gameObject.SetActive(false);
        slot.psNewHero = ps;
        return slot;
    }

    /// <summary>A rounded panel with a rim, in colour (slot pictures carry their own colours).</summary>
    private static Sprite FramedPanel(Color rim, Color fill, string name)
    {
        // The inner shape is inset by 6 on each side (108 by 128), with its radius cut from 26 to
        // 21 so the rim keeps a nearly even width round the corners.
        const int w = 120, h = 140;
        var outer = Pictures.RoundedRect(w, h, 26, name);
        var inner = Pictures.RoundedRect(w - 12, h - 12, 21);
        // Must come before the loop: blank pictures have no painted pixels to read, but still need
        // their name and size.
        if (Pictures.LeftBlank) return outer;
        var px = outer.rgba;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The outer shape's alpha is kept as the card's outline; only its white colour is
                // replaced.
                float a = px[i + 3] / 255f;
                float k = 0f;
                // k is how far the inner shape covers this pixel: 0 is pure rim, 1 pure fill, and
                // the soft edge blends the two. The bounds check keeps the shifted index inside
                // the smaller picture. Pixel (60, 70) reads inner (54, 64) and gets plain fill,
                // while rows 0 to 62 get the lighter one.
                if (x >= 6 && y >= 6 && x < w - 6 && y < h - 6) k = inner.rgba[((y - 6) * (w - 12) + (x - 6)) * 4 + 3] / 255f;
                // A light band along the top of the fill gives the panel some depth.
                var f = y < h * 0.45f ? Lerp(fill, Color.white, 0.12f) : fill;
                var c = Lerp(rim, f, k);
                // The cast cuts off the fraction, so adding a half rounds to the nearest byte.
                px[i] = (byte)(c.r * 255f + 0.5f);
                px[i + 1] = (byte)(c.g * 255f + 0.5f);
                px[i + 2] = (byte)(c.b * 255f + 0.5f);
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return outer;
    }

    /// <summary>A copy of the picture upside down (a pointer that points down).</summary>
    public static Sprite FlippedVertically(Sprite s)
    {
        var flipped = new Sprite(s.name + "-down", s.width, s.height);
        int row = s.width * 4;
        // Moves whole rows of four bytes a pixel, row 0 to the last row and so on. Left and right
        // stay as they are, and the source is not changed.
        for (int y = 0; y < s.height; y++) Array.Copy(s.rgba, y * row, flipped.rgba, (s.height - 1 - y) * row, row);
        return flipped;
    }

    /// <summary>
    /// Alpha is fixed at 1 and t is not clamped, so callers keep t within 0 to 1 and write
    /// transparency themselves.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>
    /// Painted white for the image to tint, unlike the framed panels. It works in place on the body
    /// picture, which is possible because each pixel reads no body alpha but its own.
    /// </summary>
    private static Sprite Padlock(int size)
    {
        var body = Pictures.RoundedRect(size, size, size * 0.18f, "padlock");
        var shackle = Pictures.Ring(size, size * 0.14f);
        if (Pictures.LeftBlank) return body;
        var px = body.rgba;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float a;
                // At size 64 the body takes rows 29 and down, and the rows above take the shackle
                // instead of the body's upper part.
                if (y >= size * 0.45f)
                {
                    // The body, with a keyhole.
                    float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.68f;
                    // The keyhole is a round hole of radius about 0.077 of the size: at 64, about
                    // 5 pixels round the point (32, 43.5).
                    a = dx * dx + dy * dy < size * size * 0.006f ? 0f : px[i + 3] / 255f;
                }
                else
                {
                    // The upper half of a ring, narrowed, as the shackle.
                    int sx = (int)((x - size * 0.5f) * 1.35f + size * 0.5f);
                    int sy = (int)(y * 1.0f + size * 0.12f);
                    // Stretching x by 1.35 about the middle samples the ring faster, which narrows
                    // it: at size 64 columns 8 to 55 land inside the ring picture, and those
                    // outside become transparent instead of reading a neighbouring row.
                    a = sx >= 0 && sx < size && sy < size ? shackle.rgba[(sy * size + sx) * 4 + 3] / 255f : 0f;
                }
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return body;
    }
}
