using System.Numerics;

namespace LumekGame.App.Presenter.Cat;

/// <summary>
/// The select's grid arithmetic: columns centred in the viewport (every column whose start fits counts, so the outer
/// buttons may overhang), a gap before every further block of <see cref="BlockSize"/> stages, and the content's height.
/// </summary>
public readonly record struct SelectLayout(Vector2 Cell, Vector2 Spacing, float Left, float Right, float Top, float Bottom, float Mergin)
{
    public const int BlockSize = 12;

    public float PitchX => Cell.X + Spacing.X;
    public float PitchY => Cell.Y + Spacing.Y;

    /// <summary>The whole k >= 0 with k × pitch within the width less the side margins.</summary>
    public int Columns(float width)
    {
        var room = width - Left - Right;
        if (room < 0 || PitchX <= 0) return 1;
        return (int)MathF.Floor(room / PitchX) + 1;
    }

    public int VisibleRows(float height) => PitchY <= 0 ? 1 : (int)MathF.Ceiling(height / PitchY);

    public static int Rows(int count, int columns) => (int)MathF.Ceiling(count / (float)columns);

    /// <summary>The centre x of column 0: the columns are centred on the viewport's middle.</summary>
    public float FirstColumnX(float width, int columns) => columns % 2 == 1
        ? width / 2 - PitchX * (columns / 2)
        : width / 2 - (Spacing.X / 2 + Cell.X / 2 + PitchX * (columns / 2 - 1));

    public float ContentHeight(int count, int columns) =>
        PitchY * Rows(count, columns) - Spacing.Y + Top + Bottom + Mergin * (count / BlockSize);

    /// <summary>The centre of stage <paramref name="index"/> in the content (y up from its top edge).</summary>
    public Vector2 Center(int index, int columns, float width)
    {
        int row = index / columns, column = index % columns, block = index / BlockSize;
        float y0 = Cell.Y / 2 + Top;
        return new Vector2(FirstColumnX(width, columns) + PitchX * column, -(Mergin * block) - (y0 + PitchY * row));
    }
}
