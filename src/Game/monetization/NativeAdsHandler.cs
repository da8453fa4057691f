using System.Collections;

namespace DrivingSchool.Game.monetization;

/// <summary>The native-ad twin of <see cref="SelfCrossPromotionHandler"/>: the same catalogue format and steps on a cache of its own.</summary>
public sealed class NativeAdsHandler : CatalogueHandler
{
    static readonly RunFlag s_updatesChecked = new();

    public override CatalogueFiles Files => NativeAdsUtils.Instance;

    public override string LogPrefix => "NativeAds: ";

    protected override RunFlag _updatesChecked => s_updatesChecked;

    /// <summary>Takes a downloaded descriptor (see <see cref="CatalogueHandler.UpdateCatalogue"/>).</summary>
    public IEnumerator updateNativeAds(string responseJson) => UpdateCatalogue(responseJson);

    protected override IEnumerator UpdateStep(string responseJson) => updateNativeAds(responseJson);
}
