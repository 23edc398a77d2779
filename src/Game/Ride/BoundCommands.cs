using ThrottleTown.Game.Bike;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// The ride's one-press commands on the keys and pad buttons the player bound to them: gear up and down (with the
/// manual gearbox, as Page Up and Page Down do), the next camera view (as C does) and putting the bike upright (as
/// G does). The built-in keys keep working by themselves; this adds the bound ones while riding.
/// </summary>
public sealed class BoundCommands : Behaviour
{
    public GameManager? gm;
    public BikeCamera? chaseCamera;
    public ControlBindings bindings = new();

    protected override void OnStart() => bindings = ControlBindings.Load(Prefs, Log);

    protected override void OnUpdate()
    {
        if (!gm.Exists() || !IsShown(gm!.controlPanel.controlPanelRoot)) return;
        InputState input = Engine.Input;
        BikeControl? bike = gm.bikeScript;
        if (bike.Exists() && bike!.activeControl && !bike.bikeSetting.automaticGear)
        {
            if (bindings.WentDown(input, RideAction.GearUp)) bike.ShiftUp();
            if (bindings.WentDown(input, RideAction.GearDown)) bike.ShiftDown();
        }
        if (!chaseCamera.Exists()) return;
        if (bindings.WentDown(input, RideAction.Camera)) chaseCamera!.CameraSwitch();
        if (bindings.WentDown(input, RideAction.Upright)) chaseCamera!.RestBike();
    }

    static bool IsShown(SceneObject? panel) => panel.Exists() && panel!.ActiveInHierarchy;
}
