namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>
/// What the video and interstitial managers of our own ads share: the card they show, which of
/// our levels comes next, and the ad being "loaded" on the frame after it was set up or closed.
/// </summary>
public abstract class HouseAdManager : Behaviour
{
    public const string PATH_AD = "Prefabs/ui/EngineAds/HouseAd";

    [NotAuthored] public HouseAd? ad;
    [NotAuthored] public HouseAdCatalogue? catalogue;

    private bool loaded;
    private bool madeOnce;
    private int next = -1;

    /// <summary>How long the card counts down before it can be closed.</summary>
    protected abstract float CountdownSeconds { get; }

    /// <summary>Whether the card promises a reward for watching to the end.</summary>
    protected abstract bool Rewarded { get; }

    /// <summary>A card is ready and none is up.</summary>
    protected bool Available => loaded && ad is { IsOpen: false };

    /// <summary>Makes the card (once), hidden; it counts as loaded from the next frame.</summary>
    protected void MakeAd()
    {
        if (madeOnce) return;
        madeOnce = true;
        catalogue = Resources.Load<HouseAdCatalogue>(HouseAdCatalogue.PATH);
        var template = Resources.Load<SceneObject>(PATH_AD);
        if (template is null)
        {
            Log.Error("EngineAds: no card at " + PATH_AD);
            return;
        }
        var copy = Instantiate(template, Transform);
        copy.SetActive(false);
        ad = copy.GetComponent<HouseAd>();
    }

    protected override void Update()
    {
        if (loaded || !madeOnce) return;
        if (ad is null)
        {
            // Said once: this manager has nothing to show.
            madeOnce = false;
            Loaded(false);
            return;
        }
        if (ad.IsOpen) return;
        loaded = true;
        Loaded(true);
    }

    /// <summary>Puts the card up for the next of our levels; <paramref name="closed"/> hears once whether it was watched to the end.</summary>
    protected bool Play(Action<bool> closed)
    {
        if (!Available) return false;
        var (picture, title) = HouseAdCatalogue.Next(catalogue, ref next);
        loaded = false;
        return ad!.Open(picture, title, CountdownSeconds, Rewarded, closed);
    }

    /// <summary>Tells the listeners whether a card is ready.</summary>
    protected abstract void Loaded(bool ready);
}
