using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Core;

/// <summary>Where the banner sits, as the advertising service reports it.</summary>
public interface IBannerState
{
    float HeightInPixels { get; }
    bool IsLoaded { get; }
    bool IsShown { get; }
}

/// <summary>The screen canvas that parents the interface: the HUD below, the windows above, both clear of the banner.</summary>
public sealed class MainContainer : Component
{
    public const string TAG = "[MainContainer] ";

    public Canvas canvas = null!;
    public RectTransform windowContainer = null!;
    public RectTransform hudContainer = null!;

    public float ScaleFactor => canvas.scaleFactor;
    public RectTransform HudContainer => hudContainer;
    public RectTransform WindowsContainer => windowContainer;
    public float Width => canvas.pixelRect.width;
    public float Height => canvas.pixelRect.height;

    private bool subscribed;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        EventManager.Instance.AddListener<GameEvents.BannerUpdated>(OnBannerUpdated);
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && EventManager.HasInstance) EventManager.Instance.RemoveListener<GameEvents.BannerUpdated>(OnBannerUpdated);
    }

    public void OnGameLoad() => LayOut();

    private void OnBannerUpdated(GameEvents.BannerUpdated e) => LayOut();

    private void LayOut()
    {
        if (!Game.HasInstance || !Game.Instance.IsLoaded) return;
        Debug.Log(TAG + "onBannerUpdated");
        var b = Game.Mobile.Advertising.Banner;
        var height = b.HeightInPixels;
        var loaded = b.IsLoaded;
        var shown = b.IsShown;
        Debug.Log(TAG + "banner height " + height + " loaded " + loaded + " shown " + shown);
        // the banner reports window pixels; the containers are laid out in canvas units
        var bottom = loaded && shown && ScaleFactor > 0 ? height / ScaleFactor : 0;
        foreach (var c in new[] { windowContainer, hudContainer })
            c.offsetMin = new Vector2(c.offsetMin.X, bottom);
    }
}
