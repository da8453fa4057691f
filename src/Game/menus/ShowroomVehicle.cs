using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.menus;

/// <summary>A vehicle on a showroom stand: its catalogue entry, the model built of it and, in the garage, its details panel.</summary>
public sealed record ShowroomVehicle(VehicleEntry Entry, SceneObject Model, SceneObject? Details = null);
