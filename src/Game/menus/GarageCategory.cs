using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>
/// One category of the garage as the screen shows it: its vehicles in garage order, the container
/// of their models, the highlight under its tab and which vehicle is on show.
/// </summary>
public sealed class GarageCategory(string name, IReadOnlyList<ShowroomVehicle> vehicles, SceneObject? holder = null, SceneObject? outline = null)
{
    /// <summary>"Car", "Bus" or "Truck".</summary>
    public string Name { get; } = name;

    public IReadOnlyList<ShowroomVehicle> Vehicles { get; } = vehicles.Count > 0 ? vehicles : throw new ArgumentException($"the {name} category has no vehicles", nameof(vehicles));

    /// <summary>The container of the category's models, shown while the category is.</summary>
    public SceneObject? Holder { get; } = holder;

    /// <summary>The highlight under the category's tab.</summary>
    public SceneObject? Outline { get; } = outline;

    /// <summary>Index (from 0) of the vehicle on show; choosing the category starts it at 0.</summary>
    public int ShownIndex { get; internal set; }

    public ShowroomVehicle Current => Vehicles[ShownIndex];

    public int Last => Vehicles.Count - 1;
}
