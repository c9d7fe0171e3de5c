using System.Globalization;
using Engine;
using KorvoAnalytics;

namespace Games.Glint;

/// <summary>The custom dimensions the game registers with the analytics controller.</summary>
public static class GlintCustomDimensions
{
    /// <summary>
    /// "GameplayVariantType": the ad variant assigned to this install ("None" for 0, "WithAds" for
    /// 1; the stored number itself for anything else, which start-up never writes). Read once, when
    /// the controller starts.
    /// </summary>
    public sealed class GameplayVariantTypeDimension : AnalyticsController.ICustomDimension
    {
        public string DimensionKey => "GameplayVariantType";

        public string GetCurrentValue()
        {
            var stored = Runtime.Current?.Settings.GetInt(StoredKeys.AssignedAdVariant, 0) ?? 0;
            return stored switch
            {
                0 => nameof(AdVariant.None),
                1 => nameof(AdVariant.WithAds),
                _ => stored.ToString(CultureInfo.InvariantCulture),
            };
        }
    }
}
