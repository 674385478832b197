namespace Quirk.Game.UI;

/// <summary>What the next hint costs.</summary>
public enum HintOffer
{
    /// <summary>The level's first hint.</summary>
    Free,

    /// <summary>The hint's price in coins.</summary>
    Coins,

    /// <summary>The coins are short: a video pays for it.</summary>
    Video,
}
