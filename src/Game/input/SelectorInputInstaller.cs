/*
 * Supplies SelectorInput with the two layer masks and the movement plane set on this asset, then
 * binds the selector as a single instance under its interfaces and its own type.
 */
using Engine.Injection;
using Tobrin;

/// <summary>Binds the selector scheme with the layers it picks from and slides over, and its plane of movement.</summary>
[AssetMenu("Tobrin/Input/SelectorInputInstaller", "SelectorInputInstaller")]
public class SelectorInputInstaller : ScriptableObjectInstaller
{
    public enum LayerType
    {
        Selection = 0,
        Floor = 1,
    }

    public enum PlaneID
    {
        Default = 0,
    }

    public enum FloorPlane
    {
        XY = 0,
        XZ = 1,
    }

    public LayerMask selectionLayer;

    [Header("The visually hidden layer on which the selected objects can be moved")]
    public LayerMask floorLayer;

    [Header("The floor plane")]
    public FloorPlane plane;

    public override void InstallBindings()
    {
        // Both masks have the type LayerMask, so the id is what sends each to its own field; it
        // must equal the id in that field's Inject attribute.
        Container.BindInstance(selectionLayer).WithId(LayerType.Selection).WhenInjectedInto<SelectorInput>();
        Container.BindInstance(floorLayer).WithId(LayerType.Floor).WhenInjectedInto<SelectorInput>();
        Container.BindInstance(plane).WithId(PlaneID.Default).WhenInjectedInto<SelectorInput>();
        Container.BindInterfacesAndSelfTo<SelectorInput>().AsSingle();
    }
}
