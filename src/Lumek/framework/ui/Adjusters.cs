using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Ext;

namespace LumekGame.Core;

/// <summary>Lifts a footer on a tall screen by the bottom safe-area margin.</summary>
public sealed class AnchorFooter : Component
{
    public float OffsetY = 250f;

    protected override void OnStart()
    {
        if (ScreenUtility.IsIphone4()) return;
        var rt = RectTransform.Of(Node);
        var d = ScreenUtility.GetDensity();
        if (!ScreenUtility.IsVerticallyLong())
            rt.SetAnchoredPositionY(d * OffsetY * (ScreenUtility.ReferenceHeight / Math.Max(1, Host.ScreenHeight)));
        else
            rt.SetAnchoredPositionY(d * OffsetY * (ScreenUtility.ReferenceWidth / Math.Max(1, Host.ScreenWidth)) + ScreenUtility.ScalingWidth((int)ScreenUtility.SafeAreaMarginFooter));
    }
}

/// <summary>Scales its node so the reference layout keeps its proportions on screens of another aspect.</summary>
public sealed class AspectScaler : Component
{
    protected override void OnStart()
    {
        var aspect = (float)Host.ScreenWidth / Host.ScreenHeight;
        var f = ScreenUtility.IsVerticallyLong() ? ScreenUtility.ReferenceAspect / aspect : aspect / ScreenUtility.ReferenceAspect;
        Node.LocalScale = Vector3.One * f;
    }
}

/// <summary>Widens the camera's view on screens narrower than the reference, so they see the same width of the world.</summary>
public sealed class CameraSize : Component
{
    protected override void OnCreate()
    {
        var cam = Node.GetComponent<Camera>();
        if (cam is null) return;
        var aspect = (float)Host.ScreenWidth / Host.ScreenHeight;
        var f = Math.Max(ScreenUtility.ReferenceAspect / aspect, 1f);
        if (cam.Projection == Projection.Orthographic) cam.OrthographicSize *= f;
        else cam.FieldOfView *= f;
    }
}

/// <summary>Makes its canvas scaler match the width, then removes itself.</summary>
public sealed class CanvasAspectSetter : Component
{
    protected override void OnCreate()
    {
        if (Node.GetComponent<CanvasScaler>() is { } s) s.MatchWidthOrHeight = 0f;
        EngineObject.Destroy(this);
    }
}

/// <summary>On a tall screen grows a header by the top safe-area margin and moves it down by half; then removes itself.</summary>
public sealed class HeaderSetter : Component
{
    protected override void OnCreate()
    {
        if (ScreenUtility.IsVerticallyLong())
        {
            var rt = RectTransform.Of(Node);
            var m = ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginHeader);
            rt.SizeDelta += new Vector2(0, m);
            rt.AnchoredPosition -= new Vector2(0, m / 2f);
        }
        EngineObject.Destroy(this);
    }
}

/// <summary>Moves or shrinks other rectangles by the safe-area margins when asked.</summary>
public sealed class SafeAreaSetter : Component
{
    public bool _IsScaling;

    /// <summary>Above the middle moves <paramref name="go"/> down by the header margin, below it up by the footer margin.</summary>
    public void AdjustPosition(Node go)
    {
        var y = Node.LocalPosition.Y;
        var rt = RectTransform.Of(go);
        if (y > 0) rt.AddAnchoredPositionY(-ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginHeader));
        else if (y < 0) rt.AddAnchoredPositionY(ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginFooter));
    }

    /// <summary>Shrinks <paramref name="go"/> by both margins and moves it by (footer - header).</summary>
    public void AdjustScaling(Node go)
    {
        var rt = RectTransform.Of(go);
        var header = ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginHeader);
        var footer = ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginFooter);
        rt.SetSizeY(rt.SizeDelta.Y - (header + footer));
        rt.AddAnchoredPositionY(footer - header);
    }
}
