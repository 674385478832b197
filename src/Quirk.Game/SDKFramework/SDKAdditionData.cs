/*
 * Keeps two yes/no marks in Prefs, reading the stored value at each get and saving at each set,
 * while the instance fields live in memory alone.
 */
namespace Quirk.Game.SDKFramework;

/// <summary>What the service layer remembers between runs: a purchase made, a rating given.</summary>
public sealed class SDKAdditionData
{
    public const string PurchaseKey = "AlreadyPurchase";
    public const string ReviewKey = "_KELVO_RATE_US_";

    public bool verifyMode;
    public bool showBanner;
    public int interCount;

    public static bool AlreadyPurchase
    {
        // A missing key reads as 0 and so as false; 1 is the one value that counts as true.
        get => Prefs.GetInt(PurchaseKey, 0) == 1;
        set => Store(PurchaseKey, value);
    }

    public static bool AlreadyReview
    {
        get => Prefs.GetInt(ReviewKey, 0) == 1;
        set => Store(ReviewKey, value);
    }

    private static void Store(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        Prefs.Save();
    }
}
