namespace DrivingSchool.Game.monetization;

/// <summary>The cache files of the cross-promotion panel and the image helpers over them.</summary>
public sealed class SelfCrossPromoUtils : CatalogueFiles
{
    /// <summary>The cached descriptor's file name.</summary>
    public const string MORE_APPS_FILENAME = "Orvik_SelfCrossPromo.json";

    /// <summary>The icon files are this, the app's index and ".png".</summary>
    public const string ICON_PREFIX = "SelfCrossPromo_";

    public static readonly SelfCrossPromoUtils Instance = new();

    SelfCrossPromoUtils()
        : base(MORE_APPS_FILENAME, ICON_PREFIX)
    {
    }
}
