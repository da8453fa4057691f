using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>Keeps a truck model in its chosen livery: every frame the eighth material goes on its body.</summary>
public sealed class ChooseTruckSkin : Behaviour
{
    /// <summary>The object whose renderer wears the livery.</summary>
    public SceneObject? TruckMesh;

    public Material? tMat1;
    public Material? tMat2;
    public Material? tMat3;
    public Material? tMat4;
    public Material? tMat5;
    public Material? tMat6;
    public Material? tMat7;
    public Material? tMat8;
    public Material? tMat9;
    public Material? tMat10;

    MeshView? _view;

    protected override void OnFrame()
    {
        if (TruckMesh == null || tMat8 == null) return;
        if (_view == null || _view.Object != TruckMesh) _view = TruckMesh.GetBehaviour<MeshView>();
        if (_view != null) _view.Material = tMat8;
    }
}
