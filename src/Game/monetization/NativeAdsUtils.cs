namespace DrivingSchool.Game.monetization;

/// <summary>The cache files of the native-ad catalogue and the image helpers over them.</summary>
public sealed class NativeAdsUtils : CatalogueFiles
{
    /// <summary>The cached descriptor's file name.</summary>
    public const string NATIVE_ADS_FILENAME = "Orvik_NativeAds.json";

    /// <summary>The icon files are this, the app's index and ".png".</summary>
    public const string ICON_PREFIX = "NativeAds_";

    public static readonly NativeAdsUtils Instance = new();

    NativeAdsUtils()
        : base(NATIVE_ADS_FILENAME, ICON_PREFIX)
    {
    }
}
