using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Dresses the bouncing character in the attempt's skin: the model of the skin the attempt wears (the one a skin
/// level awards, else the player's own) replaces whatever hangs under <see cref="body"/>. An id outside the
/// list loads the first model.
/// </summary>
public sealed class PlayerSkinLoader : Component
{
    public Transform? body;
    public Template[] skins = CharacterSkins.All;
    public Animator? bodyAnimator;

    /// <summary>The model now worn.</summary>
    public GameObject? Model { get; private set; }

    protected override void Start()
    {
        var stats = GameManager.Instance?.Stats;
        var id = stats is not null ? stats.GetBallSkinId - 1 : 0;
        Debug.Log(string.Format("CURRENT SKIN {0}", id));
        Load(id);
    }

    public void Load(int id)
    {
        var template = skins.Length == 0 ? null : id >= 0 && id < skins.Length ? skins[id] : skins[0];
        LoadSkin(template);
    }

    public void LoadSkin(Template? template)
    {
        if (template is null || body is null)
        {
            Debug.Log("FAILED to load skin: No body or no default skin");
            return;
        }
        // the old model goes at once: the animator below is looked up right after
        foreach (var child in body.Children.ToArray()) DestroyImmediate(child.gameObject);
        Model = template.Instantiate(body);
        bodyAnimator = body.gameObject.GetComponentInChildren<Animator>();
    }
}
