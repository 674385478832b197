using System.Globalization;
using Quirk.Game.App;
using Quirk.Game.Net;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// The developer overlay: a grid of immediate buttons that calls the service facade one operation
/// at a time and logs or shows what comes back. "测试" opens and closes the grid, "隐藏" removes the
/// overlay for the rest of the run.
/// </summary>
public sealed class TestSDK : Singleton<TestSDK>
{
    public const string SellerName = "柜台1/柜台2/经理";

    public static float coef = 0.04f;
    public static float startPos_x = 50;
    public static float startPos_y = 50;
    public static float buttonSize_Width = 150;
    public static float buttonSize_Height = 90;
    public static float interval_x = 20;
    public static float interval_y = 20;
    public static bool TEST;
    public static bool HIDE;
    public static bool SKIP_ADS;
    public static bool USE_SDK_LOG;

    private const float FieldWidth = 80;

    [Required] public Text? logLabel;
    public string? BannerWidth;
    public string? BannerHeight;
    public string? BannerPosx;
    public string? BannerPosy;

    static TestSDK() => StaticState.Register(ResetStatics);

    protected override void Start()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        startPos_x = coef * w;
        startPos_y = coef * w;
        buttonSize_Width = 2 * w * coef;
        buttonSize_Height = 1.2f * w * coef;
        interval_x = 0.4f * w * coef;
        interval_y = 0.4f * w * coef;

        var size = "屏幕宽高：x：" + w.ToString(CultureInfo.InvariantCulture) + "y:" + h.ToString(CultureInfo.InvariantCulture);
        Log.Plain(size);
        if (logLabel is not null) logLabel.text = size;
        Log.Plain("屏幕比" + (h == 0 ? 0 : w / h).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnGUI()
    {
        // A card over the game (an ad, the pause menu) stops time and takes every press: the overlay waits under it.
        if (HIDE || World.Current.TimeStopped) return;
        var shown = TEST;
        var fontSize = GUI.FontSize;
        // Labels sized to the buttons, which follow the screen's width.
        GUI.FontSize = Math.Max(8, (int)MathF.Round(buttonSize_Height * 0.3f));
        try
        {
            if (GUI.Button(ButtonRect(0, 9), "测试")) TEST = !TEST;
            // A grid opened in this frame shows from the next one.
            if (shown) DrawGrid();
        }
        finally
        {
            GUI.FontSize = fontSize;
        }
    }

    private void DrawGrid()
    {
        if (GUI.Button(ButtonRect(1, 9), "隐藏")) HIDE = true;
        if (GUI.Button(ButtonRect(2, 9), "跳过广告")) SKIP_ADS = !SKIP_ADS;
        if (GUI.Button(ButtonRect(3, 9), "日志")) USE_SDK_LOG = !USE_SDK_LOG;

        if (GUI.Button(ButtonRect(0, 0), "Video")) Result(Sdk.PlayVideo(_ => { }));
        if (GUI.Button(ButtonRect(0, 1), "Inter")) Result(Sdk.PlayInter(_ => { }));
        if (GUI.Button(ButtonRect(0, 2), "BannerShow")) Result(Sdk.ShowBanner());
        if (GUI.Button(ButtonRect(0, 3), "BannerHide")) Sdk.HideBanner();
        if (GUI.Button(ButtonRect(0, 4), "Feedback")) Result(Sdk.ShowFeedback());

        if (GUI.Button(ButtonRect(1, 0), "评论") && !Sdk.AlreadyReview())
        {
            Result(Sdk.Review(success =>
            {
                var text = success ? "评论成功" : "评论失败";
                Log.Error(text);
                Show(text);
            }));
        }
        if (GUI.Button(ButtonRect(1, 1), "Analytics"))
        {
            Result(Sdk.Analystic_PlayerLevel(1));
            SellerPriceTest();
        }
        if (GUI.Button(ButtonRect(1, 2), "Share")) Result(Sdk.Share(ShareContentType.LocalImage, _ => { }));
        if (GUI.Button(ButtonRect(1, 3), "LeaderBoard")) Result(Sdk.ShowLeaderBoard());

        if (GUI.Button(ButtonRect(2, 0), "Show FB Banner")) Result(Sdk.ShowBanner());
        if (GUI.Button(ButtonRect(2, 1), "Hide FB Banner")) Sdk.HideBanner();

        if (GUI.Button(ButtonRect(3, 0), "Get Server Time")) Sdk.GetServerTime((_, text) => Show(text));
        if (GUI.Button(ButtonRect(3, 2), "Up Rank score")) Sdk.uploadScore("DEBUG", 1, 11.2f);
        if (GUI.Button(ButtonRect(3, 3), "Show Today Rank")) Sdk.todayRankInfo((_, text) => Show(text));
        if (GUI.Button(ButtonRect(3, 4), "Show Total Rank")) Sdk.totalRankInfo((_, text) => Show(text));

        if (GUI.Button(ButtonRect(4, 1), "Test Upload Image")) UploadImage();
        GUI.Button(ButtonRect(4, 2), "Test Log10");

        var top = startPos_y + (interval_y + buttonSize_Height) * 5;
        BannerWidth = GUI.TextField(FieldRect(top, 0), BannerWidth ?? "");
        BannerHeight = GUI.TextField(FieldRect(top, 1), BannerHeight ?? "");
        BannerPosx = GUI.TextField(FieldRect(top, 2), BannerPosx ?? "");
        BannerPosy = GUI.TextField(FieldRect(top, 3), BannerPosy ?? "");
    }

    /// <summary>Logs the price of a seller over 749 levels beside the cost of each upgrade.</summary>
    public void SellerPriceTest()
    {
        Prefs.SetInt(SellerName + "_price", 60);
        Prefs.SetInt(SellerName + "_level", 1);
        Prefs.Save();
        for (var n = 1; n <= 749; n++)
        {
            var seller = ResultCoffee(SellerName, 60, true);
            Log.Plain("lv:" + seller.lv.ToString(CultureInfo.InvariantCulture) + "_pAdd:" + Number(seller.pAdd)
                + "_price:" + Number(seller.price) + "_upgrade:" + Number(costUpgrade(n)));
        }
    }

    public static double costUpgrade(int n) => 3 * Math.Pow(28, n) / 57;

    /// <summary>The seller <paramref name="name"/> as stored; with <paramref name="isAdd"/> it goes up a level and its price by the increment.</summary>
    public CoffeeSeller ResultCoffee(string name, int Coefficient, bool isAdd)
    {
        var price = Prefs.GetInt(name + "_price", Coefficient);
        var b = Prefs.GetInt(name + "_level", 1);
        var inc = Increment(b, price, Coefficient);
        if (isAdd)
        {
            // The price is kept as a whole number; past the integer range it stays at the top.
            var next = Math.Truncate(inc + price);
            Prefs.SetInt(name + "_price", next >= int.MaxValue ? int.MaxValue : next <= int.MinValue ? int.MinValue : (int)next);
            Prefs.SetInt(name + "_level", b + 1);
            Prefs.Save();
        }
        return new CoffeeSeller { lv = b, pAdd = inc, price = price };
    }

    /// <summary>The same increment for a seller at <paramref name="level"/> priced at <paramref name="Coefficient"/>, without the store.</summary>
    public CoffeeSeller ResultCoffee2(int level, int Coefficient)
        => new() { lv = level, pAdd = Increment(level, Coefficient, Coefficient), price = Coefficient };

    private static double Increment(int b, double price, int coefficient)
    {
        var t = Tier(b + 1);
        var inc = (t <= 6 ? Math.Pow(3, t) : Math.Pow(3, 6) * Math.Pow(5, t - 6)) * coefficient;
        if (Tier(b + 2) != t) inc = 2 * price + 3 * inc;
        return inc;
    }

    private static int Tier(int n) => n > 150 ? (n - 151) / 50 + 6 : (n - 1) / 25;

    private void UploadImage()
    {
        var settings = NetSettings.Current;
        var file = settings.TestUploadFile ?? Path.Combine(World.Current.Resources.Root, "Debug", "upload-test.png");
        // The server keeps the pictures of a device it registered and of one of its accounts.
        _ = Sdk;
        var service = SDKService.Instance;
        var url = settings.TestUploadUrl ?? settings.GameServer + "/app/v1/upload/image?kelvoUdid=" + Uri.EscapeDataString(service._kelvoUdid)
            + "&kelvoAccount=" + Uri.EscapeDataString(service._kelvoAccount);
        // The answer comes back on the upload's thread.
        UFThreadLoom.Initialize();
        HttpUtils.AsyncUploadFile(url, file, settings.TestUploadName, text => UFThreadLoom.QueueOnMainThread(() => Log.Plain("result:" + text)));
    }

    // Reached only when a button is pressed, so the service layer starts with the first press.
    private static SDKBinding Sdk => SDKBinding.Instance;

    // A label lays its text out on the main thread: a whole ranking of a large answer would stall the frame.
    private void Show(string text)
    {
        if (Alive(logLabel)) logLabel.text = IdMask.ForLog(text);
    }

    private static void Result(bool result) => Log.Error(result.ToString());

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static Rect ButtonRect(int row, int column) => new(
        startPos_x + (interval_x + buttonSize_Width) * column,
        startPos_y + (interval_y + buttonSize_Height) * row,
        buttonSize_Width, buttonSize_Height);

    private static Rect FieldRect(float top, int index) => new(startPos_x + (FieldWidth + interval_x) * index, top, FieldWidth, buttonSize_Height);

    private static void ResetStatics()
    {
        coef = 0.04f;
        startPos_x = startPos_y = 50;
        buttonSize_Width = 150;
        buttonSize_Height = 90;
        interval_x = interval_y = 20;
        TEST = HIDE = SKIP_ADS = USE_SDK_LOG = false;
    }
}
