using Engine;
using Engine.Rendering;
using LumekGame.App.Scene;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The lane setting above all parts of one race lane: which lane it is and the lane's camera. Every lane part finds its
/// lane through the nearest holder above it (<see cref="Of"/>).
/// </summary>
public sealed class SettingHolder : Component, ILaneHolder
{
    public ControllerType _ControllerType = ControllerType.Player;

    /// <summary>The lane's camera: the first camera tagged "MainCamera" (player) or "Multiple/Camera2P" (rival) in the scene.</summary>
    public Camera? Camera { get; private set; }

    public ControllerType ControllerType => _ControllerType;
    public bool IsPlayer => _ControllerType == ControllerType.Player;
    public bool IsRival => _ControllerType == ControllerType.Rival;

    /// <summary>The tag of the camera a lane looks for.</summary>
    public static string CameraTag(ControllerType lane) => lane == ControllerType.Rival ? Tag.Multiple.Camera2P : Tag.Camera;

    protected override void OnCreate() => Camera ??= FindCamera();

    /// <summary>
    /// The cameras under the scene root (the object of the scene's root component, or else the top of this object's
    /// tree), inactive ones included; the first with the lane's tag.
    /// </summary>
    private Camera? FindCamera()
    {
        var root = GetComponentInParent<Base>(includeInactive: true)?.Node ?? Top(Node);
        var tag = CameraTag(_ControllerType);
        foreach (var cam in root.GetComponentsInChildren<Camera>(includeInactive: true))
            if (cam.Node.Tag == tag) return cam;
        // A lane built beside its cameras rather than under a shared root (a scene of several roots).
        foreach (var cam in Host.FindAll<Camera>(includeInactive: true))
            if (cam.Node.Tag == tag) return cam;
        Log.Warn($"lane {_ControllerType} on '{Node.Name}' found no camera tagged {tag}");
        return null;
    }

    private static Node Top(Node n)
    {
        while (n.Parent is { } p) n = p;
        return n;
    }

    /// <summary>The nearest holder on <paramref name="node"/> or above it, inactive objects included; null outside a lane.</summary>
    public static SettingHolder? Of(Node node) => node.GetComponentInParent<SettingHolder>(includeInactive: true);
}
