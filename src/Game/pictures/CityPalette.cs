using DrivingSchool.Engine;

namespace DrivingSchool.Game.pictures;

/// <summary>The colours of the city's ground and paint, shared by the 3D city and the pictures of it (the route map).</summary>
public static class CityPalette
{
    public static readonly Rgba Asphalt = Rgba.FromHex("#3B3E44");
    public static readonly Rgba Sidewalk = Rgba.FromHex("#A9A59C");
    public static readonly Rgba Kerb = Rgba.FromHex("#CFCAC0");
    public static readonly Rgba Grass = Rgba.FromHex("#5E8F3E");
    public static readonly Rgba Paving = Rgba.FromHex("#8F8A80");
    public static readonly Rgba LotAsphalt = Rgba.FromHex("#45484E");
    public static readonly Rgba Paint = Rgba.FromHex("#EFEFEA");
    public static readonly Rgba Yellow = Rgba.FromHex("#F2C21B");
}
