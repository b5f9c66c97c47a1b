using Dashblade.Content;
using Dashblade.Platform;

namespace Dashblade.Desktop.Viewer;

/// <summary>A clip the viewer can play on a model, with the player that plays it there.</summary>
public sealed class ViewerClip
{
    public AnimationClip clip;
    public ClipPlayer player;
    /// <summary>What the label says of it: the state that plays it, its length, whether it loops and its events.</summary>
    public string description;
    /// <summary>The dissolve, which ends by hiding the model: it is started through the dissolve component.</summary>
    public bool dissolve;
}

/// <summary>One model on show: its holder is shown or hidden whole; its clips play on its own clip players.</summary>
public sealed class ViewerModel
{
    public string kind;
    public string name;
    public GameObject holder;
    public ViewerClip[] clips = Array.Empty<ViewerClip>();
    /// <summary>What the camera looks at, above the holder's feet, and from how far at first.</summary>
    public float focusHeight = 1f;
    public float distance = 4f;
    /// <summary>The dissolve's component on the holder, or null for a model without one.</summary>
    public EnemyDeath death;

    internal Transform[] bones = Array.Empty<Transform>();
    internal (Vector3 position, Quaternion rotation, Vector3 scale)[] rest = Array.Empty<(Vector3, Quaternion, Vector3)>();

    public string Title => kind + ": " + name;

    /// <summary>Puts every part back where the builder left it, so no pose of the last clip lingers in the next.</summary>
    internal void Rest()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            (t.localPosition, t.localRotation, t.localScale) = rest[i];
        }
    }
}

/// <summary>
/// Builds every model the game shows, each with the same builders, looks and weapons the game uses: the heroes of
/// the roster, every enemy look, the chest and the arrow. A model's animator is switched off; its clips are played
/// one at a time by a clip player on the same object, so each is seen alone rather than through the game's
/// transitions.
/// </summary>
public static class ViewerCatalogue
{
    public static List<ViewerModel> Build(GameObject parent)
    {
        var models = new List<ViewerModel>();
        var roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), SoundBank.Shared.All.Select(c => c.name).ToArray());
        foreach (var hero in roster)
        {
            var look = HeroRoster.Looks[hero.Look]();
            var holder = GameObject.CreateChild(parent, "Hero-" + hero.Alias);
            var refs = HeroModel.Build(holder, look);
            HeroRoster.ArmWeapon(holder, look, hero.Weapon);
            models.Add(Animated(new ViewerModel { kind = "Hero", name = $"{hero.Name} ({look.name}, {hero.Weapon})", holder = holder, focusHeight = 1f, distance = 3.8f },
                refs.root, refs.animator, refs.controller));
        }
        foreach (var look in EnemyLook.Presets)
        {
            var holder = GameObject.CreateChild(parent, "Enemy-" + look.name);
            var refs = EnemyModel.Build(holder, look, typeof(EnemyDeath));
            var model = Animated(new ViewerModel { kind = "Enemy", name = $"{look.name} ({look.weapon}{(look.shield ? ", shield" : "")})", holder = holder, focusHeight = 1.1f, distance = 4.4f },
                refs.root, refs.animator, refs.controller);
            models.Add(WithDissolve(model, refs.dissolve));
        }
        {
            var holder = GameObject.CreateChild(parent, "Chest");
            var refs = ChestModel.Build(holder);
            models.Add(Animated(new ViewerModel { kind = "Chest", name = "Chest", holder = holder, focusHeight = 0.5f, distance = 3f },
                refs.root, refs.animator, refs.controller));
        }
        {
            var holder = GameObject.CreateChild(parent, "Arrow");
            // In flight it crosses the track at the hero's chest; side on, its head and fletching both show.
            var body = GameObject.CreateChild(holder, "Body");
            body.transform.localPosition = new Vector3(0f, 1.2f, 0f);
            body.transform.localRotation = MathEx.Euler(0f, 90f, 0f);
            ArrowModel.Build(body);
            var dissolve = EnemyModel.AddDissolve(holder, typeof(EnemyDeath), ArrowModel.DissolveLength);
            var model = new ViewerModel { kind = "Arrow", name = "Arrow", holder = holder, focusHeight = 1.2f, distance = 2.4f };
            models.Add(WithDissolve(model, dissolve));
        }
        foreach (var m in models)
        {
            // Built straight into the scene: all but the selected model stay hidden.
            m.holder.SetActive(false);
            var bones = new List<Transform>();
            Collect(m.holder.transform, bones);
            m.bones = bones.ToArray();
            m.rest = bones.Select(t => (t.localPosition, t.localRotation, t.localScale)).ToArray();
        }
        return models;
    }

    /// <summary>Hands the animator's clips to a clip player on its object, in the order of the states that play them.</summary>
    private static ViewerModel Animated(ViewerModel model, GameObject root, Animator animator, AnimatorController controller)
    {
        animator.enabled = false;
        root.AddComponent<ViewerEvents>();
        var player = root.AddComponent<ClipPlayer>();
        var clips = new List<ViewerClip>();
        foreach (var state in controller.states)
        {
            if (state.clip == null || clips.Exists(c => c.clip == state.clip)) continue;
            player.clips.Add(state.clip);
            clips.Add(new ViewerClip { clip = state.clip, player = player, description = Describe(state.name, state.clip) });
        }
        model.clips = clips.ToArray();
        return model;
    }

    private static ViewerModel WithDissolve(ViewerModel model, ClipPlayer dissolve)
    {
        model.death = dissolve.gameObject.GetComponent<EnemyDeath>();
        model.death.anim = dissolve;
        model.clips = model.clips.Append(new ViewerClip { clip = dissolve.clip, player = dissolve, description = Describe("death", dissolve.clip), dissolve = true }).ToArray();
        return model;
    }

    private static string Describe(string state, AnimationClip clip)
    {
        var s = $"{state}: {clip.name}, {clip.length:0.00} s{(clip.loop ? ", loops" : "")}";
        if (clip.events.Count > 0) s += "\nevents " + string.Join(", ", clip.events.Select(e => $"{e.functionName} at {e.time:0.00} s"));
        return s;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }
}

/// <summary>Takes the strikes' events, where no fight is there to hear them; the viewer counts them.</summary>
public sealed class ViewerEvents : MonoBehaviour
{
    public int strikes;
    private void OnPlayerAttack() => strikes++;
    private void OnEnemyAttack() => strikes++;
}
