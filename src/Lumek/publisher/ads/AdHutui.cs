using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Places the cross-promotion slot "mini_video" over a UI element: the design rectangle is moved by the screen's
/// surplus height or width, weighted by the match factors. The placeholder image is hidden while the SDK draws.
/// </summary>
public sealed class AdHutui : Component
{
    public Image? img;
    public Vector2 m_screenSize = new(1080, 1920);
    /// <summary>The slot in design units: x, y, width, height.</summary>
    public Vector4 m_adArea;
    public float m_MatchWidth, m_MatchHeight;

    public Vector2 showWinSize;
    public Vector4 showAdArea;
    public bool b_haveCalcShowParams;

    protected override void OnCreate()
    {
        if (!b_haveCalcShowParams) HideImage();
    }

    private void HideImage()
    {
        img ??= Node.GetComponent<Image>();
        if (img is not null) img.Enabled = false;
    }

    private void Calc()
    {
        if (b_haveCalcShowParams) return;
        b_haveCalcShowParams = true;
        showWinSize = m_screenSize;
        showAdArea = m_adArea;
        float sw = Host.ScreenWidth, sh = Host.ScreenHeight;
        float a = sh / sw, d = m_screenSize.Y / m_screenSize.X;
        Log.Debug($"AdHutui screen {sh} x {sw}, ratio {a}, design ratio {d}");
        if (a > d)
        {
            showWinSize.Y = a * m_screenSize.X;
            showAdArea.Y += (showWinSize.Y - m_screenSize.Y) * m_MatchHeight;
        }
        else
        {
            showWinSize.X = m_screenSize.Y / a;
            showAdArea.X += (showWinSize.X - m_screenSize.X) * m_MatchWidth;
        }
    }

    public void OpenHutui()
    {
        HideImage();
        Calc();
        AD.OpenHutui(showAdArea.X, showAdArea.Y, new Vector2(showAdArea.Z, showAdArea.W), showWinSize);
    }

    public void OpenHutuiRect()
    {
        HideImage();
        Calc();
        AD.OpenHutuiRect(RectTransform.Of(Node));
    }

    public void HideHutui() => HideImage();
}
