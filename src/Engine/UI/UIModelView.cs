using Rectangle = Raylib_cs.Rectangle;

namespace Engine.UI;

/// <summary>
/// Draws 3D models inside a UI rectangle, in the UI's draw order (a skin preview in a popup, a gallery cell).
/// The models are the children of <see cref="ModelRoot"/> (by default this node's own children); the renderer that
/// knows cameras and materials does the drawing through <see cref="IUiModelRenderer"/>, a host service.
/// </summary>
public sealed class UIModelView : Graphic
{
    public UIModelView() => RaycastTarget = false;

    /// <summary>The node whose subtree is drawn; this node when null.</summary>
    public Node? ModelRoot { get; set; }

    /// <summary>Vertical field of view of the preview camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>Distance of the preview camera from the model root, along -z (the camera looks toward +z).</summary>
    public float CameraDistance { get; set; } = 6f;

    /// <summary>Colour the models are tinted with (multiplied by the view's colour and the canvas groups' alpha).</summary>
    public Color ModelTint { get; set; } = Color.White;

    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint) => draw.Model(this, screen, tint * ModelTint);
}

/// <summary>
/// Implemented by the 3D renderer: draws the subtree of <see cref="UIModelView.ModelRoot"/> into a rectangle of the
/// bound virtual screen (raylib pixel space, y down), clipped to <paramref name="clip"/> when given. The UI has
/// flushed its 2D batch before the call and continues drawing after it.
/// </summary>
public interface IUiModelRenderer
{
    void DrawModelInRect(UIModelView view, Rectangle target, Rectangle? clip, Color tint);
}
