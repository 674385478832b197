namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>
/// Banner of our own ads: a strip that shows one of our levels, along the bottom of the view
/// (position 1) or the top (position 0). It is ready from the frame after set-up.
/// </summary>
public sealed class EngineAdsBannerSDKManager : Behaviour, IBannerAdsManager
{
    public const string PATH_BANNER = "Prefabs/ui/EngineAds/HouseBanner";
    public const int PositionTop = 0;
    public const int PositionBottom = 1;

    [NotAuthored] public HouseBanner? banner;
    [NotAuthored] public int position = PositionBottom;

    private HouseAdCatalogue? catalogue;
    private bool made;
    private bool loaded;
    private int next = -1;

    public event Action<BannerEventType, bool>? onBannerEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info, int position)
    {
        sdkInfo = info;
        this.position = position;
        if (made)
        {
            banner?.Place(position == PositionTop);
            return;
        }
        made = true;
        catalogue = Resources.Load<HouseAdCatalogue>(HouseAdCatalogue.PATH);
        var template = Resources.Load<SceneObject>(PATH_BANNER);
        if (template is null)
        {
            Log.Error("EngineAds: no banner at " + PATH_BANNER);
            return;
        }
        var copy = Instantiate(template, Transform);
        copy.SetActive(false);
        banner = copy.GetComponent<HouseBanner>();
        banner?.Place(position == PositionTop);
    }

    protected override void Update()
    {
        if (!made || loaded) return;
        loaded = banner is not null;
        onBannerEvent?.Invoke(BannerEventType.OnBannerLoaded, loaded);
        if (!loaded) made = false;
    }

    /// <summary>Shows the strip with the next of our levels; nothing before it is ready or while it shows.</summary>
    public void ShowBanner()
    {
        if (!BannerIsAvaliable() || BannerIsShowing()) return;
        var (picture, title) = HouseAdCatalogue.Next(catalogue, ref next);
        banner!.Show(picture, title);
        onBannerEvent?.Invoke(BannerEventType.OnBannerShow, true);
    }

    public void HideBanner()
    {
        if (banner is null) return;
        var was = banner.IsShowing;
        banner.Hide();
        if (was) onBannerEvent?.Invoke(BannerEventType.OnBannerHide, true);
    }

    public bool BannerIsShowing() => banner is { IsShowing: true };

    public bool BannerIsAvaliable() => loaded && banner is not null;

    public void AddListener(Action<BannerEventType, bool> callback) => onBannerEvent += callback;

    public void RemoveListener(Action<BannerEventType, bool> callback) => onBannerEvent -= callback;
}
