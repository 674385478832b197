namespace Quirk.Game.UI;

/// <summary>Coins that fly one after another from the reward to the coin total; only for the eye.</summary>
public sealed class CoinFlight : Behaviour
{
    public List<Transform> coins = new();
    public Transform? from;
    public Transform? to;

    /// <summary>Each coin's time in the air.</summary>
    public float duration = 0.8f;

    /// <summary>Between two coins leaving.</summary>
    public float stagger = 0.12f;

    public void Fly()
    {
        if (from is null || to is null) return;
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin is null) continue;
            Tween.Kill(coin);
            coin.SceneObject.SetActive(false);
            var start = from.Position;
            var end = to.Position;
            Tween.Delayed(stagger * i, () =>
            {
                if (!SceneObject.ActiveInHierarchy) return;
                coin.Position = start;
                coin.SceneObject.SetActive(true);
                Tween.Move(coin, end, duration).SetEase(Ease.InQuad).OnComplete(() => coin.SceneObject.SetActive(false));
            }).SetTarget(coin);
        }
    }
}
