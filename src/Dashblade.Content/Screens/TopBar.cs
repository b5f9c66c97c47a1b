/*
 * Build lays the bar out under the in-game screen, attaches the component and hands it the two
 * labels and the progress image, which must be set before the first LateUpdate. From then on
 * LateUpdate polls GameController and MetaController each frame, so no caller has to report a
 * change. The distance comes from Progress, which is static and keeps no state, and the pause
 * button goes through PressPause to the menu given at build time.
 */
using System.Globalization;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The slim bar across the top of a run: the pause control, the stage's name and the level's number, how far
/// the finish is, and the player's gold. Labels are rebuilt only when their value changes, so a frame allocates nothing.
/// </summary>
public sealed class TopBar : MonoBehaviour
{
    public Text lblPlace;
    public Text lblGold;
    public Image imgProgress;

    /// <summary>
    /// These start unlike any real index or total, so the first LateUpdate fills both labels even
    /// at stage 0 with 0 gold.
    /// </summary>
    private int shownStage = -1, shownLevel = -1, shownGold = int.MinValue;
    private string shownStageName;

    protected override void LateUpdate()
    {
        var gc = GameController.Instance;
        var gen = gc.levelGenerator;
        var stageName = gen.stage?.name ?? "";
        // The name is compared by reference, without reading its characters; the empty fallback is
        // one interned literal, so a missing stage does not force a rebuild every frame.
        if (gc.stage != shownStage || gc.level != shownLevel || !ReferenceEquals(stageName, shownStageName))
        {
            shownStage = gc.stage;
            shownLevel = gc.level;
            shownStageName = stageName;
            lblPlace.text = Texts.Format(Texts.Current.Place, stageName.ToUpperInvariant(), gc.GetGlobalLevelIndex() + 1);
        }
        int gold = MetaController.Instance.gold;
        if (gold != shownGold)
        {
            shownGold = gold;
            lblGold.text = gold.ToString(CultureInfo.InvariantCulture);
        }
        imgProgress.fillAmount = Progress(gc, gen);
    }

    /// <summary>The hero's way from the start to the finish's chest, 0..1.</summary>
    public static float Progress(GameController gc, LevelGenerator gen)
    {
        var blocks = gen.spawnedBlocks;
        if (gc.player == null || blocks.Count == 0 || gen.startPos == null) return 0f;
        // The last block in the list counts as the finish, so the order of spawnedBlocks matters
        // here.
        var finish = blocks[blocks.Count - 1];
        if (finish == null) return 0f;
        float start = gen.startPos.transform.position.Z;
        float end = finish.actionPoint != null ? finish.actionPoint.transform.position.Z : finish.transform.position.Z;
        // Guards the division and also catches a finish behind the start. With start 10 and end
        // 110, a hero at 35 gives 0.25 and one at 120 is clamped to 1.
        if (end - start <= 0.01f) return 0f;
        return MathEx.Clamp01((gc.player.transform.position.Z - start) / (end - start));
    }

    /// <summary>The pause control opens the pause menu; its press is the control's alone, never a tap of the run.</summary>
    public static void PressPause(PauseMenu menu)
    {
        // Consumed before the null check, so the press is swallowed even when there is no menu to
        // open.
        Runtime.Current.Input.ConsumePointerPress();
        if (menu != null) menu.Open();
    }

    public static TopBar Build(GameObject inGameScreen, Sprite pill, Sprite coin, PauseMenu pause = null)
    {
        var cream = Color.FromHex("#FFF8E7");
        var shade = new Color(0.06f, 0.07f, 0.16f, 0.6f);
        var rt = Rect(inGameScreen, "TopBar", Top, new Vector2(0, -24), new Vector2(1040, 112));
        Image(rt, pill, shade);
        var bar = rt.gameObject.AddComponent<TopBar>();
        var button = Rect(rt.gameObject, ContentNames.PauseButton, Left, new Vector2(14, 0), new Vector2(88, 88));
        // Of the bar's images only this face takes raycasts, so the two strokes drawn over it do
        // not block the press.
        var face = Image(button, Pictures.Circle(96, "pause-face"), new Color(1f, 1f, 1f, 0.2f), raycast: true);
        var control = button.gameObject.AddComponent<Button>();
        control.targetGraphic = face;
        control.onClick.AddListener(() => PressPause(pause));
        var bars = Pictures.RoundedRect(16, 48, 5, "pause-bar");
        Image(Rect(button.gameObject, "BarLeft", Center, new Vector2(-12, 0), new Vector2(14, 40)), bars, cream);
        Image(Rect(button.gameObject, "BarRight", Center, new Vector2(12, 0), new Vector2(14, 40)), bars, cream);
        bar.lblPlace = Label(rt.gameObject, "Place", "", 36, cream, Left, new Vector2(116, 0), new Vector2(440, 90), TextAnchor.MiddleLeft);

        // Measured from the bar's left edge, the track covers 560 to 800: the place label ends at
        // 556 and the coin starts at 805, so widening any of them makes them overlap.
        var track = Rect(rt.gameObject, "Progress", Center, new Vector2(160, 0), new Vector2(240, 24));
        Image(track, pill, new Color(1f, 1f, 1f, 0.22f));
        var fill = Rect(track.gameObject, "Fill", Center, Vector2.Zero, new Vector2(240, 24));
        bar.imgProgress = Image(fill, pill, Color.FromHex("#35C46A"));
        // fillAmount only has an effect on a Filled image; the rectangle itself stays at the
        // track's full 240 units.
        bar.imgProgress.type = ImageType.Filled;
        bar.imgProgress.fillMethod = FillMethod.Horizontal;
        bar.imgProgress.fillAmount = 0f;

        Image(Rect(rt.gameObject, "CoinIcon", Right, new Vector2(-175, 0), new Vector2(60, 60)), coin, Color.FromHex("#FFC93C"));
        bar.lblGold = Label(rt.gameObject, "Gold", "0", 48, cream, Right, new Vector2(-36, 0), new Vector2(130, 90), TextAnchor.MiddleRight);
        return bar;
    }
}
