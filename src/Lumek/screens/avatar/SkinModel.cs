using Engine;
using Engine.Physics;
using LumekGame.Data;

namespace LumekGame.App.Presenter;

/// <summary>
/// Skin models for showing only (popups, gallery cells, icons): a copy of the skin's template whose bones take no part
/// in physics, placed where a placeholder of the screen sits.
/// </summary>
public static class SkinModel
{
    /// <summary>A detached copy of the row's model with its bodies, colliders and joints switched off; null when it has none.</summary>
    public static Node? Make(DataAvatar.SkinData row)
    {
        var model = row.Load();
        if (model is null) return null;
        Still(model);
        return model;
    }

    /// <summary>Switches off every body, collider and joint under <paramref name="model"/>, before it joins a scene.</summary>
    public static void Still(Node model)
    {
        foreach (var c in model.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is Rigidbody or Collider or Joint) c.Enabled = false;
    }

    /// <summary>Puts <paramref name="model"/> under the placeholder's parent with the placeholder's local pose.</summary>
    public static Node Place(Node model, Node placeholder)
    {
        model.SetParent(placeholder.Parent, keepWorldPose: false);
        model.LocalPosition = placeholder.LocalPosition;
        model.LocalRotation = placeholder.LocalRotation;
        model.LocalScale = placeholder.LocalScale;
        model.SetLayerRecursively(placeholder.Layer);
        return model;
    }

    /// <summary>The row's model in the placeholder's place; null (and logged) when the row has no model.</summary>
    public static Node? MakeAt(DataAvatar.SkinData row, Node placeholder)
    {
        var model = Make(row);
        if (model is null)
        {
            Log.Error($"skin {row.No} ({row.Path}) has no model to show");
            return null;
        }
        return Place(model, placeholder);
    }

    /// <summary>The animator of a model, inactive parts included.</summary>
    public static Engine.Animation.Animator? AnimatorOf(Node? model)
        => model?.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
}
