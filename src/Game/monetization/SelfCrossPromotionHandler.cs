using System.Collections;

namespace DrivingSchool.Game.monetization;

/// <summary>The cross-promotion panel of the main menu: one of the maker's other apps and a Play button to its store page.</summary>
public sealed class SelfCrossPromotionHandler : CatalogueHandler
{
    static readonly RunFlag s_updatesChecked = new();

    public override CatalogueFiles Files => SelfCrossPromoUtils.Instance;

    public override string LogPrefix => "SelfCrossPromo: ";

    protected override RunFlag _updatesChecked => s_updatesChecked;

    /// <summary>Takes a downloaded descriptor (see <see cref="CatalogueHandler.UpdateCatalogue"/>).</summary>
    public IEnumerator updateMoreAppsPage(string responseJson) => UpdateCatalogue(responseJson);

    protected override IEnumerator UpdateStep(string responseJson) => updateMoreAppsPage(responseJson);
}
