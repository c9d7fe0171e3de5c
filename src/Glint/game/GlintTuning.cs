using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The tuning values the game's design leaves to its editor, in one asset
/// (content/config/GlintTuning.json); the scene hands them to the components that use them.
/// </summary>
public sealed class GlintTuning : AssetSingleton<GlintTuning>, IJsonAsset<GlintTuning>
{
    static JsonTypeInfo<GlintTuning> IJsonAsset<GlintTuning>.JsonMetadata => ContentJson.Default.GlintTuning;

    /// <summary>Coins paid with the win that finishes a saga category (shown on its outro).</summary>
    public int coinBonusForEndOfCategory = 50;

    /// <summary>How far the end-of-puzzle bonus card rises while it shows, in canvas units.</summary>
    public float bonusRiseDistance = 200f;

    /// <summary>The pull of a reward's particles towards their counter, in canvas units per second squared.</summary>
    public float rewardAttraction = 6000f;
}
