using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Game.Options;

namespace Parkade.Game.Cameras;

/// <summary>A driving camera's field of view: its own, plus the player's field-of-view setting,
/// followed as the slider moves. Only the cameras that drive (orbit and dashboard) carry it.</summary>
public sealed class DrivingFieldOfView : Component
{
    public float Base;
    private Camera? _camera;
    private Action<PlayerSettings>? _onChanged;

    /// <summary>Gives <paramref name="camera"/> its field of view <paramref name="own"/> plus the setting's offset.</summary>
    public static DrivingFieldOfView Add(Camera camera, float own)
    {
        camera.FieldOfView = own;
        return camera.Object.AddComponent(new DrivingFieldOfView { Base = own });
    }

    protected override void OnEnable()
    {
        _camera ??= GetComponent<Camera>();
        var settings = PlayerSettings.For(Host);
        _onChanged ??= Apply;
        settings.Changed += _onChanged;
        Apply(settings);
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) PlayerSettings.For(Host).Changed -= _onChanged;
    }

    private void Apply(PlayerSettings s)
    {
        if (_camera != null) _camera.FieldOfView = Base + s.FieldOfViewOffset;
    }
}
