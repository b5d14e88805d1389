using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Options;

namespace Parkade.Game.Level;

/// <summary>The on-screen pedals and steering: while a button is held its flag is set on the
/// active car's controller. The settings' ShowPedals off hides the four buttons (the component
/// stays, so showing them again needs no new level).</summary>
public sealed class DrivingButtons : Component
{
    public Button left = null!, right = null!, accelerate = null!, brake = null!;
    public SceneObject[] Cars = [];

    private CarController? _car;

    /// <summary>Bound so the buttons click; holding is what counts.</summary>
    public void Tap() { }

    protected override void OnEnable() => ShowOrHide();

    protected override void EachFrame()
    {
        ShowOrHide();
        if (_car == null || !_car.Object.ActiveInHierarchy)
            _car = PlayerCars.Driven(Cars);
        if (_car == null) return;
        var s = _car.OnScreen;
        s.SteerLeft = left.IsPressed;
        s.SteerRight = right.IsPressed;
        s.Accelerate = accelerate.IsPressed;
        s.Brake = brake.IsPressed;
    }

    private void ShowOrHide()
    {
        bool show = PlayerSettings.For(Host).ShowPedals;
        if (left == null || left.Object.ActiveSelf == show) return;
        foreach (var b in (ReadOnlySpan<Button>)[left, right, accelerate, brake]) b?.Object.SetActive(show);
        if (!show) _car?.OnScreen.ReleaseAll();
    }

    // Hidden by pause or help: let go so the car does not keep driving.
    protected override void OnDisable() => _car?.OnScreen.ReleaseAll();
}
